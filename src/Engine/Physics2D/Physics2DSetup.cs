/*
 * Hooks the 2D physics into the engine and turns a scene file's physics section into world
 * settings. Install registers the loop systems, the material loader and ReadSection. ReadSection
 * works in two stages: it parses and checks the JSON into locals, throwing SceneDataException on
 * bad input, then returns an action that applies them. Physics2D is untouched until that action
 * runs, so a rejected section leaves the current gravity and layer matrix alone.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine.Physics2D;

/// <summary>Plugs the 2D physics into the engine when the engine is loaded: its loop, its asset loader, its scene section.</summary>
internal static class Physics2DSetup
{
#pragma warning disable CA2255 // the engine assembly wires its own subsystems; nothing outside it has to remember to
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        // EnsureRegistered checks a flag, so later calls from PhysicsWorld2D.Request don't add the
        // step and interpolation systems a second time.
        PhysicsWorld2D.EnsureRegistered();
        Assets.RegisterLoader(PhysicsMaterial2D.Load);
        SceneData.sectionHandlers["physics2d"] = ReadSection;
    }

    /// <summary>
    /// "physics2d": { "gravity": [x, y], "ignoreCollisions": [["Water", "Default"], ...] }. The matrix starts
    /// from every layer colliding with every other; the named pairs are then kept apart. Layers named here
    /// are the engine's or the file's own "layers".
    /// </summary>
    static Action ReadSection(JsonElement e, SceneFileContext context)
    {
        string file = context.file;
        if (e.ValueKind != JsonValueKind.Object) throw new SceneDataException(file, "", "physics2d", "expected an object");
        // Applied even when the section names no gravity, so an earlier value doesn't carry over.
        var gravity = new Vector2(0f, -9.81f);
        var ignored = new List<(int, int)>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "gravity":
                    try
                    {
                        var a = Values.Floats(p.Value, 2, 2);
                        gravity = new Vector2(a[0], a[1]);
                    }
                    catch (FormatException ex) { throw new SceneDataException(file, "", "physics2d.gravity", ex.Message); }
                    break;
                case "ignoreCollisions":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneDataException(file, "", "physics2d.ignoreCollisions", "expected an array of [layer, layer] pairs");
                    int i = 0;
                    foreach (var pair in p.Value.EnumerateArray())
                    {
                        // The index goes up once per pair, so a bad second pair is reported as
                        // physics2d.ignoreCollisions[1].
                        string field = $"physics2d.ignoreCollisions[{i++}]";
                        if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                            throw new SceneDataException(file, "", field, $"expected [layer, layer], got {pair}");
                        ignored.Add((LayerOf(pair[0], context, field), LayerOf(pair[1], context, field)));
                    }
                    break;
                default: throw new SceneDataException(file, "", "physics2d." + p.Name, "unknown physics setting (known: gravity, ignoreCollisions)");
            }
        }
        return () =>
        {
            Physics2D.gravity = gravity;
            // Must come before the ignored pairs: a full mask for layer l also sets bit l in the
            // other layers' masks, so running this afterwards would undo them.
            for (int l = 0; l < 32; l++) Physics2D.SetLayerCollisionMask(l, Physics2D.AllLayers);
            foreach (var (a, b) in ignored) Physics2D.IgnoreLayerCollision(a, b);
        };
    }

    static int LayerOf(JsonElement v, SceneFileContext context, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw new SceneDataException(context.file, "", field, $"expected a layer name, got {v}");
        int layer = context.NameToLayer(v.GetString()!);
        // A negative layer is stopped here, where the file and field are still known; CheckLayer
        // could only report the number.
        if (layer < 0) throw new SceneDataException(context.file, "", field, $"no layer named \"{v.GetString()}\"");
        return layer;
    }
}
