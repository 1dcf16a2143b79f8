using System.Collections;
using System.Globalization;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

// The end of a level: the result is saved, the next level unlocks on a win, and the end screen shows
// what was won — on the success screen counted up in real time — and offers to fight again or to go on.
// Giving up a running battle goes through a question, and the dead screen follows the hero's death.
public partial class LevelControl
{
    /// <summary>The success screen's parts and timings (seconds of real time).</summary>
    [Serializable]
    public class SuccessScreen
    {
        /// <summary>Star places: filled by the previous best, earned again by this result, newly earned by it.</summary>
        public SceneObject[] startHighscore = Array.Empty<SceneObject>(), starComplete = Array.Empty<SceneObject>(), starNew = Array.Empty<SceneObject>();
        /// <summary>"money of this result / the record"; "share per star / the record's share per star".</summary>
        public Label earnNumber, earnPercentage;
        /// <summary>The record marker, moving along the money bar; the bar's area is five stars' worth.</summary>
        public RectTransform indicator, indicatorArea;
        public SceneObject mainScreen;
        /// <summary>The objective lines, one copy of the template each.</summary>
        public Transform taskList;
        public TaskListItem taskItem;
        public SoundMeta music;
        /// <summary>Shown when a record was beaten.</summary>
        public SceneObject newRecordTag;
        /// <summary>The money per star counts up for this long, after a pause.</summary>
        public float earnTime, waitTime = 3;
        /// <summary>The money bars, one per star, each reaching the money won up to its star.</summary>
        public Slider[] earnBars = Array.Empty<Slider>();
        public SoundMeta earnSound;
        public float earnSoundInterval = 0.1f;
        /// <summary>The screen's buttons, hidden until the animation ends.</summary>
        public SceneObject controls;
        public SoundMeta cheers;
        /// <summary>The easing of one star's bar.</summary>
        public Curve starCurve = Curve.EaseInOut();
        public SoundMeta starSound;
        public float starTime = 0.5f;
        /// <summary>The record marker's move to a beaten record, with its ticks.</summary>
        public float highscoreTime, highscoreSoundInterval;
        public SoundMeta highscoreSound;
        /// <summary>The coins gained, with a leading "+".</summary>
        public Label earnText;
    }

    /// <summary>The fail screen's parts: the previous best in stars and money.</summary>
    [Serializable]
    public class FailScreen
    {
        public SceneObject[] startHighscore = Array.Empty<SceneObject>();
        public Slider highscoreMoney;
        /// <summary>"best money / bonus" and the best money as a share of the bonus.</summary>
        public Label highscoreEarn, percent;
        public SceneObject mainScreen;
        public SoundMeta music;
    }

    public SuccessScreen successScreen = new();
    public FailScreen failScreen = new();

    /// <summary>The running success animation, if any.</summary>
    [NonSerialized] public Routine winAnimation;
    [NonSerialized] Query giveUpQuestion;

    static CultureInfo culture => CultureInfo.CurrentCulture;
    static float realNow => (float)GameTime.realtimeAsDouble;

    /// <summary>Told once when the running level ends, with its report.</summary>
    public void EndLevel(Report report)
    {
        EndTape(report);
        muteCoin = false;
        if (currentLevel.Exists()) currentLevel.onLevelEnd -= EndLevel;
        Show(roomCfg.rankWindow, false);
        Show(roomCfg.deadScreen, false); // the battle it offered to watch is over
        Env.save?.SaveGame();
        // A replay's end is its tape's: the replay screen follows the last recorded frame.
        if (report == null || watching != null) return;
        if (report.success) ShowSuccess(report);
        else ShowFail(report);
    }

    void ShowSuccess(Report report)
    {
        var s = successScreen;
        Env.sound?.Play(s.music, false);
        var next = currentLevel.Exists() ? currentLevel.nextLevel : null;
        if (next != null)
        {
            UnlockLevel(next);
            Env.save?.SaveGame(); // the unlock, and the fighters and accessories it unlocks, reach the disk now
        }
        for (int i = 0; i < 5; i++)
        {
            ShowAt(s.startHighscore, i, i < report.highscoreStar);
            ShowAt(s.starComplete, i, i < report.highscoreStar && i < report.resultStar);
            ShowAt(s.starNew, i, i >= report.highscoreStar && i < report.resultStar);
        }
        Show(s.mainScreen, true);
        winAnimation?.Stop();
        winAnimation = Env.Run(WinAnimation(report));
    }

    void ShowFail(Report report)
    {
        var f = failScreen;
        Env.sound?.Play(f.music, false);
        Show(f.mainScreen, true);
        for (int i = 0; i < 5; i++) ShowAt(f.startHighscore, i, i < report.highscoreStar);
        float share = Share(report.highscoreMoney, report.bonus);
        if (f.highscoreMoney.Exists()) f.highscoreMoney.value = share;
        if (f.highscoreEarn.Exists()) f.highscoreEarn.text = report.highscoreMoney + " / " + report.bonus;
        // Worked out from the money itself, so that a round share reads round (60 of 100 is "60 %").
        if (f.percent.Exists()) f.percent.text = Share(report.highscoreMoney * 100, report.bonus) + " %";
    }

    static void ShowAt(SceneObject[] places, int i, bool shown)
    {
        if (places != null && i < places.Length) Show(places[i], shown);
    }

    /// <summary>A sum of money as a share of the bonus; none where a level has no bonus.</summary>
    static float Share(float money, float bonus) => bonus > 0 ? money / bonus : 0;

    /// <summary>Refreshes the success screen's money texts and one of its bars.</summary>
    public void UpdateMoney(float earn, float earnPercent, int bar, float barPercent, long highscoreMoney, long bonus)
    {
        var s = successScreen;
        if (s.earnNumber.Exists()) s.earnNumber.text = earn.ToString("N0", culture) + " / " + highscoreMoney;
        if (s.earnPercentage.Exists())
            s.earnPercentage.text = earnPercent.ToString("P2", culture) + " / " + Share(highscoreMoney / 5f, bonus).ToString("P2", culture);
        if (s.earnBars != null && bar >= 0 && bar < s.earnBars.Length && s.earnBars[bar].Exists()) s.earnBars[bar].value = barPercent;
    }

    /// <summary>
    /// The success screen's animation, in real time: a pause, the money per star counting up with its
    /// ticks, each earned star's bar filling along the star curve with its sound and its objective
    /// checked, the record marker moving up to a beaten record with the coins it pays, the cheers and the
    /// record tag, and last the screen's buttons.
    /// </summary>
    public IEnumerator WinAnimation(Report report)
    {
        var s = successScreen;
        long bonus = report.bonus, high = report.highscoreMoney;
        float B = bonus, E = report.earnMoney, H = high, R = report.resultMoney;
        var stars = report.stars ?? Array.Empty<MonoStar>();
        var sounds = Env.gameControl;

        Show(s.controls, false);
        Show(s.newRecordTag, false);
        Helper.DestroyChildren(s.taskList);
        // Every bar starts empty, also those a level with more objectives filled last time.
        foreach (var b in s.earnBars ?? Array.Empty<Slider>()) if (b.Exists()) b.value = 0;
        var lines = new List<TaskListItem>();
        foreach (var star in stars)
        {
            if (!s.taskItem.Exists() || s.taskList == null) break;
            var line = scene.Instantiate(s.taskItem, s.taskList);
            line.sceneObject.SetActive(true);
            if (line.text.Exists()) line.text.text = star != null ? star.message.val : "";
            line.check = false;
            lines.Add(line);
        }
        // The bar's width is five stars' worth of the bonus.
        float width = s.indicatorArea.Exists() ? s.indicatorArea.size.X : 0;
        float perMoney = Share(width / 5, B);
        MoveMarker(H * perMoney);
        UpdateMoney(0, 0, 0, 0, high, bonus);
        if (s.earnText.Exists()) s.earnText.text = "+0";
        yield return Wait.RealSeconds(s.waitTime);

        // The money per star counts up.
        float begin = realNow, lastSound = begin;
        for (float now = realNow; now - begin < s.earnTime; now = realNow)
        {
            float earn = (now - begin) / s.earnTime * E;
            UpdateMoney(earn, Share(earn, B), 0, Share(earn, B) * 0.2f, high, bonus);
            if (now - lastSound > s.earnSoundInterval)
            {
                sounds?.ButtomSound(s.earnSound);
                lastSound = now;
            }
            yield return null;
        }
        UpdateMoney(E, Share(E, B), 0, Share(E * 0.2f, B), high, bonus);
        Check(lines, 0);

        // Each further star earned fills the next bar, one star's share of the money bar.
        int index = 1;
        float max = Share(E * 0.2f, B);
        for (int i = 1; index < report.resultStar && i < stars.Length; i++)
        {
            if (stars[i] == null || !stars[i].finished) continue;
            float start = realNow;
            for (float now = realNow; now - start < s.starTime; now = realNow)
            {
                float t = (now - start) / s.starTime, e = s.starCurve?.Evaluate(t) ?? t;
                UpdateMoney(E * index, Share(E, B), index, max * index + e * max, high, bonus);
                yield return null;
            }
            Check(lines, i);
            UpdateMoney(E * (index + 1), Share(E, B), index, max * (index + 1), high, bonus);
            sounds?.ButtomSound(s.starSound);
            index++;
        }

        // A beaten record: the marker moves up to the result, and the coins it pays count up with it.
        if (R > H)
        {
            float start = realNow, lastPlay = start;
            for (float now = realNow; now - start < s.highscoreTime; now = realNow)
            {
                float v = (now - start) * (R - H) / s.highscoreTime + H;
                ShowRecord(v, E, B, R, H, perMoney);
                if (now - lastPlay > s.highscoreSoundInterval)
                {
                    lastPlay = now;
                    sounds?.ButtomSound(s.highscoreSound);
                }
                yield return null;
            }
            ShowRecord(R, E, B, R, H, perMoney);
        }

        if (H < R || report.highscoreStar < report.resultStar)
        {
            sounds?.ButtomSound(s.cheers);
            Show(s.newRecordTag, true);
        }
        Show(s.controls, true);
    }

    // The record phase at record v: the marker there, the result over v, the shares, and the coins v pays.
    void ShowRecord(float v, float E, float B, float R, float H, float perMoney)
    {
        var s = successScreen;
        MoveMarker(v * perMoney);
        if (s.earnNumber.Exists()) s.earnNumber.text = R.ToString("N0", culture) + " / " + v.ToString("N0", culture);
        if (s.earnPercentage.Exists())
            s.earnPercentage.text = Share(E, B).ToString("P2", culture) + " / " + Share(v / 5, B).ToString("P2", culture);
        if (s.earnText.Exists()) s.earnText.text = "+" + (v - H).ToString("N0", culture);
    }

    void MoveMarker(float x)
    {
        var marker = successScreen.indicator;
        if (marker.Exists()) marker.anchoredPosition = new Vector2(x, marker.anchoredPosition.Y);
    }

    static void Check(List<TaskListItem> lines, int i)
    {
        if (i < lines.Count && lines[i].Exists()) lines[i].check = true;
    }

    /// <summary>
    /// Leaves the end of the last level behind (every level selection does): its screens hide, its
    /// animation stops, its end is no longer listened to and coin changes sound again — also after a
    /// battle left before it ended.
    /// </summary>
    void CloseLevelEnd()
    {
        Show(successScreen.mainScreen, false);
        Show(failScreen.mainScreen, false);
        winAnimation?.Stop();
        winAnimation = null;
        if (currentLevel.Exists()) currentLevel.onLevelEnd -= EndLevel;
        muteCoin = false;
    }

    /// <summary>The fail screen's Retry: the level again, with the army of this battle.</summary>
    public void FailReload() => SelectLevel(currentLevel);

    /// <summary>The success screen's Replay.</summary>
    public void ReloadLevel() => SelectLevel(currentLevel);

    /// <summary>The success screen's Next: the next level, or this one again with word that more is coming.</summary>
    public void NextLevel()
    {
        var next = currentLevel.Exists() ? currentLevel.nextLevel : null;
        if (next != null && next.sceneObject.name != "comingsoon")
        {
            SelectLevel(next);
            return;
        }
        SelectLevel(currentLevel);
        Env.Query(Text("u_coming"), "yes");
    }

    /// <summary>
    /// The back control: during a battle it asks whether to give up (time stands still while it asks;
    /// yes fails the level); after the end it brings the end screen back.
    /// </summary>
    public void AbortLevel()
    {
        if (!currentLevel.Exists()) return;
        switch (currentLevel.status)
        {
            case MissionStatus.failed:
                Show(failScreen.mainScreen, true);
                Show(roomCfg.rankWindow, false);
                break;
            case MissionStatus.success:
                Show(successScreen.mainScreen, true);
                Show(roomCfg.rankWindow, false);
                break;
            case MissionStatus.running:
                if (giveUpQuestion.Exists()) return; // one question at a time
                var level = currentLevel;
                giveUpQuestion = Env.Query(Text("u_hope") + "\n" + Text("u_quit_lvl"), Text("u_yes"), Text("u_no"),
                    result: answer => { if (answer == 0) level.Fail(); }, stopTime: true);
                break;
        }
    }

    /// <summary>After the hero's death (and its death camera): the dead screen, while the battle goes on.</summary>
    public void DeadScreen()
    {
        var body = heroBody;
        bool running = currentLevel.Exists() && currentLevel.status == MissionStatus.running;
        if (body != null && body.dead && running) Show(roomCfg.deadScreen, true);
    }

    /// <summary>The dead screen's Watch: the rest of the battle without the hero.</summary>
    public void WatchBattle() => Show(roomCfg.deadScreen, false);
}
