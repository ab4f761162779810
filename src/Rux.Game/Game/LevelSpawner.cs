using System.Collections;
using System.Numerics;
using Rux.Engine;
using Rux.Engine.Content;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>Copies of level assets, made under the live level through the asset loader.</summary>
public static class LevelSpawner
{
    /// <summary>
    /// A routine step for the owner: spawns a copy at a point (depth 0) under the live level, tells the caller,
    /// and with autoHide removes that same copy after its own wait, so overlapping spawns leave nothing behind.
    /// </summary>
    public static IEnumerator Spawn(Component owner, AssetReference? reference, Vector2 position, bool autoHide, float duration, Action<GameObject> spawned)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(spawned);
        var kind = owner.GetType().Name;
        if (reference is not { IsSet: true })
        {
            owner.Engine.Log.Error($"{kind} on '{owner.Name}' has no asset to spawn");
            yield break;
        }

        var level = LevelManager.InstanceRaw?.CurLevel;
        var spawn = GameRuntime.Assets.InstantiateAsync(reference.Address, new Vector3(position, 0f), level.IsAlive() ? level.Transform : null);
        yield return spawn;
        if (!spawn.Succeeded || spawn.Result is null)
        {
            owner.Engine.Log.Error($"{kind} on '{owner.Name}' could not spawn '{reference.Address}': {spawn.Error}");
            yield break;
        }

        var copy = spawn.Result;
        copy.Transform.Position = new Vector3(position, 0f);
        spawned(copy);
        if (!autoHide)
        {
            yield break;
        }

        yield return new WaitForSeconds(duration);
        GameRuntime.Assets.Release(copy);
        if (copy.IsAlive())
        {
            owner.Engine.Destroy(copy);
        }
    }
}
