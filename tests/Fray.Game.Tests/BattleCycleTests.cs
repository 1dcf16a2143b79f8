using System.Runtime.CompilerServices;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>Battles fought one after another in one scene leave nothing of the earlier ones behind.</summary>
public class BattleCycleTests
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference FightOnce(HeadlessHost host, BattleScene b, string level, string army)
    {
        Assert.Null(b.Prepare(level, army));
        var field = new WeakReference(b.skirmish.level.map.sceneObject);
        host.Frame();
        b.Start();
        Assert.True(host.Until(() => b.skirmish.ended, 240), "the battle ended");
        return field;
    }

    [Fact]
    public void An_unloaded_battlefield_is_collected_and_the_level_keeps_no_listener_of_a_finished_battle()
    {
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-cycle-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(1f / 60f);
        var b = BattleScene.Build(host.scene);
        var fields = new List<WeakReference>();
        for (int i = 0; i < 4; i++)
        {
            fields.Add(FightOnce(host, b, "melee1", "knight:3,boxer:2"));
            Assert.Null(b.skirmish.level.onLevelEnd);
        }
        // A battle on another level unloads the last battlefield as well (and its moving bodies overwrite
        // whatever the physics world's buffers still hold of the old ones).
        FightOnce(host, b, "melee2", "knight:4,cook:2");
        Assert.Null(b.content["melee1"].onLevelEnd);
        Assert.Null(b.content["melee2"].onLevelEnd);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The scene forgets destroyed components in batches, so the field unloaded last may wait for the next.
        Assert.All(fields.SkipLast(1), f => Assert.False(f.IsAlive, "an old battlefield is still held"));
    }
}
