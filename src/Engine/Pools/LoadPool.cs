namespace Engine;

/// <summary>
/// Simulation objects that components let go of while a load destroys the old scene, kept for the components the
/// new scene makes: the game's restart builds its bodies, joints and shapes into the last game's. Only what is let
/// go of while a load runs goes in, and only a load takes out, so nothing handed out can still be held by a live
/// owner. The taker puts what it gets back as new. <c>TINKERTABLE_SIM_POOL=off</c> makes every one new, to compare.
/// </summary>
public sealed class LoadPool<T> where T : class
{
    readonly Stack<T> kept = new();
    // how many the load under way asked for, and the room kept for them: the load that lets them go grows nothing
    int askedIn = -1, asked, room;

    public LoadPool() => Assets.AddCacheClear(kept.Clear);

    public int count => kept.Count;

    /// <summary>Keeps the object if a load is destroying the old scene (true); otherwise it is left to the collector.</summary>
    public bool Release(T? item)
    {
        if (item == null || !LoadPools.enabled || !SceneManager.loading) return false;
        kept.Push(item);
        return true;
    }

    /// <summary>A kept object while a load runs, as it was let go of; null otherwise or when none is kept.</summary>
    public T? Take()
    {
        if (!LoadPools.enabled || !SceneManager.loading) return null;
        if (LoadPools.CountAsked(ref askedIn, ref asked) > room)
        {
            room = 2 * asked;
            kept.EnsureCapacity(room);
        }
        return kept.TryPop(out var item) ? item : null;
    }
}

/// <summary>The switch shared by every <see cref="LoadPool{T}"/>.</summary>
public static class LoadPools
{
    public static bool enabled { get; set; } = Environment.GetEnvironmentVariable("TINKERTABLE_SIM_POOL") != "off";

    /// <summary>Counts one more object asked for in the load under way, starting again at a new load.</summary>
    public static int CountAsked(ref int askedIn, ref int asked)
    {
        if (askedIn != SceneManager.loadCount)
        {
            askedIn = SceneManager.loadCount;
            asked = 0;
        }
        return ++asked;
    }
}
