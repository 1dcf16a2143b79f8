using System.Collections;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

// The campaign map: its pages and their slide, the highlighted level and the offer to unlock the next
// one, unlocking, and the level buffs bought with a rewarded break.
public partial class LevelControl
{
    /// <summary>
    /// A tapped level button: an unlocked level takes the focus frame; a locked one brings the offer to
    /// unlock the first locked level after the current one, for a rewarded break.
    /// </summary>
    public void HighLight(Level lvl)
    {
        if (pageCfg.selectButtom.Exists()) pageCfg.selectButtom.interactable = lvl != currentLevel;
        if (lvl == null || lvl == _highLighted) return;
        if (lvl.unLocked)
        {
            lvl.focus = true;
            if (_highLighted.Exists()) _highLighted.focus = false;
            _highLighted = lvl;
            return;
        }
        var offer = NextLocked();
        if (offer == null) return;
        Env.Query(Text("u_unlock_level"), Text("u_yes"), Text("u_no"), null, null, answer =>
        {
            if (answer != 0) return;
            WatchAds((watched, message) =>
            {
                if (!watched) { Env.Query(message, "yes"); return; }
                UnlockLevel(offer);
                SelectLevel(offer);
                Env.save?.SaveGame();
            });
        });
    }

    // The first locked level along the next links from the current one; the walk ends after every
    // level at most once, whatever the links say.
    Level NextLocked()
    {
        var lvl = currentLevel;
        for (int steps = 0; lvl.Exists() && steps <= levels.Count; steps++)
        {
            var next = lvl.nextLevel;
            if (!next.Exists() || next.comingSoon) return null;
            if (!next.unLocked) return next;
            lvl = next;
        }
        return null;
    }

    static void WatchAds(Action<bool, string> result)
    {
        var ads = Env.monetize;
        if (ads.Exists()) ads.WatchAds(result);
        else result(false, Text("u_ad_unavailable"));
    }

    public void UnlockLevel(Level lvl)
    {
        if (lvl == null) return;
        lvl.unLocked = true;
        _onLevelUnlocked?.Invoke(lvl);
    }

    /// <summary>Opens the campaign map over the battlefield in place of the room, on the current level's page; or closes it.</summary>
    public void ShowCampaign(bool shown)
    {
        Show(pageCfg.campaignScreen, shown);
        Show(roomCfg.mainScreen, !shown);
        if (!shown || !currentLevel.Exists()) return;
        HighLight(currentLevel);
        int page = currentLevel.transform.parent != null ? currentLevel.transform.parent.GetSiblingIndex() : 0;
        if (page != currentPage) SlideTo(page);
        Show(pageCfg.previousButtom, currentPage > 0);
        Show(pageCfg.nextButtom, currentPage < pageCount - 1);
    }

    // ---- pages ----

    int pageCount => pageCfg.pageContainer != null ? pageCfg.pageContainer.transform.childCount : 0;

    /// <summary>One dot per page, the dot of the page in view marked.</summary>
    public void UpdatePageIndicator()
    {
        var dots = pageCfg.pageIndicator;
        if (dots == null) return;
        if (dots.transform.childCount == 0)
        {
            Lgme.Exception("The page indicator has no dot to copy");
            return;
        }
        int pages = pageCount;
        while (dots.transform.childCount < pages) scene.Instantiate(dots.transform.GetChild(0).sceneObject, dots.transform);
        while (dots.transform.childCount > pages && dots.transform.childCount > 0) scene.DestroyImmediate(dots.transform.GetChild(0).sceneObject);
        for (int i = 0; i < dots.transform.childCount; i++)
        {
            var dot = dots.transform.GetChild(i);
            if (dot.childCount < 2)
            {
                Lgme.Exception("A dot of the page indicator has no mark: " + dot.sceneObject.name);
                return;
            }
            dot.GetChild(1).sceneObject.SetActive(i == currentPage);
        }
    }

    public void NextPage()
    {
        int n = pageCount;
        if (currentPage + 1 >= n)
        {
            Show(pageCfg.nextButtom, false);
            return;
        }
        Show(pageCfg.previousButtom, true);
        SlideTo(currentPage + 1);
        if (currentPage == n - 1) Show(pageCfg.nextButtom, false);
    }

    public void PreviousPage()
    {
        if (currentPage <= 0)
        {
            Show(pageCfg.previousButtom, false);
            return;
        }
        Show(pageCfg.nextButtom, true);
        SlideTo(currentPage - 1);
        if (currentPage == 0) Show(pageCfg.previousButtom, false);
    }

    void SlideTo(int page)
    {
        if (pageAnimation != null) StopRoutine(pageAnimation);
        currentPage = page;
        pageAnimation = StartRoutine(Slide(page));
    }

    IEnumerator Slide(int page)
    {
        var container = pageCfg.pageContainer;
        if (container == null) yield break;
        float from = container.anchoredPosition.X;
        // The strip's width is measured each frame: a map just opened is laid out by its first drawing.
        float To() => -(container.size.X / Math.Max(1, pageCount)) * page;
        float to = To();
        float time = 0, length = pageCfg.transmitTime;
        while (time < length)
        {
            to = To();
            float e = pageCfg.pageAnimation?.Evaluate(time / length) ?? time / length;
            container.anchoredPosition = new Vector2(from + (to - from) * e, container.anchoredPosition.Y);
            time += GameTime.deltaTime;
            yield return null;
        }
        container.anchoredPosition = new Vector2(To(), container.anchoredPosition.Y);
        pageAnimation = null;
        UpdatePageIndicator();
    }

    // ---- level buffs ----

    /// <summary>The current level's health buff: the hero's health grows by the level's multiplier.</summary>
    public void EnableLevelHPBuff()
    {
        if (!currentLevel.Exists()) return;
        currentLevel.hpBuff = true;
        ShowBuffCount();
        var body = heroBody;
        if (body.Exists()) body.BuffHP(currentLevel.hpBuffMultiplier);
        Show(roomCfg.hpBuffCheck, true);
    }

    /// <summary>The current level's damage buff: the hero strikes harder by the level's multiplier.</summary>
    public void EnableLevelDamageBuff()
    {
        if (!currentLevel.Exists()) return;
        currentLevel.damageBuff = true;
        ShowBuffCount();
        var body = heroBody;
        if (body.Exists()) body.BuffDamage(currentLevel.damageBuffMultiplier);
        Show(roomCfg.dmgBuffCheck, true);
    }

    /// <summary>The health buff's button: bought with a rewarded break, once per level.</summary>
    public void HPBuffAdUnlock() => BuffAdUnlock(() => currentLevel.hpBuff, EnableLevelHPBuff, roomCfg.HPBuffSound);

    /// <summary>The damage buff's button: bought with a rewarded break, once per level.</summary>
    public void DMGBuffAdUnlock() => BuffAdUnlock(() => currentLevel.damageBuff, EnableLevelDamageBuff, roomCfg.DMGBuffsound);

    void BuffAdUnlock(Func<bool> owned, Action enable, SoundMeta sound)
    {
        if (!currentLevel.Exists() || owned()) return;
        WatchAds((watched, message) =>
        {
            if (!watched) { Env.Query(message, "yes"); return; }
            enable();
            Env.save?.SaveGame();
            Env.gameControl?.ButtomSound(sound);
        });
    }

    // The room's buff panel for a newly selected level: owned buffs on, what each gives, and how wide.
    void ShowBuffs(Level lvl)
    {
        if (lvl.hpBuff) EnableLevelHPBuff(); else Show(roomCfg.hpBuffCheck, false);
        if (lvl.damageBuff) EnableLevelDamageBuff(); else Show(roomCfg.dmgBuffCheck, false);
        ShowBuffCount();
        bool early = lvl.index < 5;
        if (roomCfg.levelHPBuff.Exists()) roomCfg.levelHPBuff.text = Text(early ? "u_buff_hp_ad" : "u_buff_hp", lvl.hpBuffMultiplier);
        if (roomCfg.levelDMGBuff.Exists()) roomCfg.levelDMGBuff.text = Text(early ? "u_buff_dmg_ad" : "u_buff_dmg", lvl.damageBuffMultiplier);
        float width = early ? 400 : 630;
        foreach (var r in new[] { roomCfg.hpText, roomCfg.dmgText })
            if (r.Exists()) r.sizeDelta = new Vector2(width, r.sizeDelta.Y);
    }

    void ShowBuffCount()
    {
        if (!roomCfg.levelBuff.Exists() || !currentLevel.Exists()) return;
        int owned = (currentLevel.hpBuff ? 1 : 0) + (currentLevel.damageBuff ? 1 : 0);
        roomCfg.levelBuff.text = Text("u_level_buff", owned, 2);
    }
}
