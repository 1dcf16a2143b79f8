using System.Globalization;
using Fray.Engine;

namespace Fray.Game;

// The end of a level: the result is saved, the next level unlocks on a win, and the end screen offers
// to fight again or to go on.
public partial class LevelControl
{
    /// <summary>The success screen's parts.</summary>
    [Serializable]
    public class SuccessScreen
    {
        public SceneObject mainScreen, controls;
        /// <summary>Coins gained, with a leading "+"; and the stars and money of the result.</summary>
        public Label earnText, earnNumber;
        public SceneObject[] starNew = Array.Empty<SceneObject>();
        public SoundMeta music;
    }

    /// <summary>The fail screen's parts.</summary>
    [Serializable]
    public class FailScreen
    {
        public SceneObject mainScreen;
        public SoundMeta music;
    }

    public SuccessScreen successScreen = new();
    public FailScreen failScreen = new();

    /// <summary>Told once when the running level ends, with its report.</summary>
    public void EndLevel(Report report)
    {
        muteCoin = false;
        if (currentLevel.Exists()) currentLevel.onLevelEnd -= EndLevel;
        Show(roomCfg.rankWindow, false);
        Env.save?.SaveGame();
        if (report == null) return;
        if (report.success)
        {
            Env.sound?.Play(successScreen.music, false);
            if (currentLevel.Exists() && currentLevel.nextLevel != null) UnlockLevel(currentLevel.nextLevel);
            var stars = successScreen.starNew;
            for (int i = 0; i < stars.Length; i++) Show(stars[i], i < report.resultStar);
            long gained = Math.Max(0, report.resultMoney - report.highscoreMoney);
            var culture = CultureInfo.CurrentCulture;
            if (successScreen.earnText.Exists()) successScreen.earnText.text = "+" + gained.ToString("N0", culture);
            if (successScreen.earnNumber.Exists())
                successScreen.earnNumber.text = Text("u_battle_result", report.resultStar, report.resultMoney.ToString("N0", culture));
            Show(successScreen.mainScreen, true);
        }
        else
        {
            Env.sound?.Play(failScreen.music, false);
            Show(failScreen.mainScreen, true);
        }
    }

    /// <summary>After the hero's death (and its death camera): the dead screen, while the battle goes on.</summary>
    public void DeadScreen()
    {
        var body = currentHero.Exists() ? currentHero.unit?.human : null;
        if (body != null && body.dead) Show(roomCfg.deadScreen, true);
    }

    void HideEndScreens()
    {
        Show(successScreen.mainScreen, false);
        Show(failScreen.mainScreen, false);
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
}
