/*
 * Counts the handlers on each boxer accessory record before and after a fighter goes, to prove
 * that destroyed fighters unsubscribe.
 */
using System.Reflection;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class AccessoryReleaseTests
{
    /// <summary>
    /// The event's backing field is private, hence reflection; it is null while nobody listens,
    /// which counts as 0.
    /// </summary>
    static int Listeners(AccessorySave save) =>
        (typeof(AccessorySave).GetField("_onSetAccessory", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(save) as Delegate)?.GetInvocationList().Length ?? 0;

    [Fact]
    public void A_fighter_that_is_destroyed_stops_following_its_accessory_records()
    {
        var (host, content, skirmish, log) = DuelTests.Setup("EnemyNoob", 1, "boxer:2");
        using var _ = host;
        var records = Env.save.boxser.set;
        Assert.NotEmpty(records);
        int before = records.Sum(Listeners);
        Assert.True(before >= 2, "each fielded boxer follows its records");
        host.scene.Destroy(skirmish.army[0].sceneObject);
        host.Frame();
        // The destroyed boxer had one handler on every record, so the total drops by the record
        // count.
        Assert.Equal(before - records.Length, records.Sum(Listeners));
        skirmish.level.UnloadLevel();
        host.Frame();
        Assert.Equal(0, records.Sum(Listeners));
    }
}
