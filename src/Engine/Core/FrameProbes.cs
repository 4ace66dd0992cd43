/*
 * Turns the loop's single probe slot into a fan-out: the first probe sits in EngineLoop.probe
 * directly, and a Chain takes over the slot once a second is added.
 */
namespace Engine;

/// <summary>Lets several probes watch the loop at once (--stats and the development overlay).</summary>
public static class FrameProbes
{
    sealed class Chain : IFrameProbe
    {
        public readonly List<IFrameProbe> probes = new();
        public void StageEnded(string stage) { foreach (var p in probes) p.StageEnded(stage); }
        public void SystemEnded(string phase, Action system) { foreach (var p in probes) p.SystemEnded(phase, system); }
    }

    public static void Add(IFrameProbe probe)
    {
        switch (EngineLoop.probe)
        {
            case null: EngineLoop.probe = probe; break;
            case Chain chain: chain.probes.Add(probe); break;
            case var single:
                var c = new Chain();
                c.probes.Add(single);
                c.probes.Add(probe);
                EngineLoop.probe = c;
                break;
        }
    }

    public static void Remove(IFrameProbe probe)
    {
        // Removing from a chain leaves the chain in the slot, even with one probe or none left; a
        // probe that was not added changes nothing.
        if (EngineLoop.probe == probe) EngineLoop.probe = null;
        else if (EngineLoop.probe is Chain chain) chain.probes.Remove(probe);
    }
}
