/*
 * Pins down the two rules for which instance a singleton keeps. The persistent kind keeps the
 * first instance, drops later ones, outlives scene loads and creates itself when read; the plain
 * kind lets the newest take over. The two empty classes exist only to give each base class a
 * concrete type with its own registration.
 */
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game.Tests;

public sealed class Keeper : PersistentSingleton<Keeper>
{
}

public sealed class Latest : Singleton<Latest>
{
}

public sealed class SingletonTests : GameTestBase
{
    [Fact]
    public void The_first_persistent_instance_wins_and_survives_a_scene_load()
    {
        var first = Engine.CreateObject("first").AddComponent<Keeper>();
        var second = Engine.CreateObject("second").AddComponent<Keeper>();
        // The new scene brings a Keeper of its own, so loading it tests both survival and the
        // removal of a late rival.
        Engine.Scenes.Register("Next", _ => Engine.CreateObject("in next").AddComponent<Keeper>());

        Host.Step();
        Assert.Same(first, Keeper.Instance);
        Assert.False(second.GameObject.IsAlive());

        Engine.Scenes.LoadSceneAsync("Next");
        Host.Step(2);
        Assert.True(first.IsAlive());
        Assert.Same(first, Keeper.Instance);
        Assert.Single(Engine.FindAll<Keeper>());
    }

    [Fact]
    public void Reading_the_instance_when_none_exists_creates_one_and_keeps_it()
    {
        // The raw read does not create anything, so it has to come before Instance, which does.
        Assert.Null(Keeper.InstanceRaw);
        var made = Keeper.Instance;
        Assert.True(made.IsAlive());
        Assert.Same(made, Keeper.Instance);
        Assert.Equal("DontDestroyOnLoad", made.GameObject.Scene!.Name);

        // A destroyed registration reads as empty, and the next read makes a fresh one.
        Engine.DestroyImmediate(made.GameObject);
        Assert.Null(Keeper.InstanceRaw);
        Assert.NotSame(made, Keeper.Instance);
    }

    [Fact]
    public void The_newest_plain_singleton_takes_over_and_destroying_clears_only_its_own_registration()
    {
        var first = Engine.CreateObject("first").AddComponent<Latest>();
        var second = Engine.CreateObject("second").AddComponent<Latest>();
        Assert.Same(second, Latest.InstanceRaw);

        // The older object goes first: its removal must not clear the registration that now
        // belongs to the second.
        Engine.DestroyImmediate(first.GameObject);
        Assert.Same(second, Latest.InstanceRaw);
        Engine.DestroyImmediate(second.GameObject);
        Assert.Null(Latest.InstanceRaw);
    }
}
