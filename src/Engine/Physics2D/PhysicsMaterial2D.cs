/*
 * Holds the friction and bounciness of a surface and reads them from a JSON file. Load starts from
 * the defaults and overwrites one field per property it meets, so {"friction": 0.1} leaves
 * bounciness at 0. A wrong type, a negative value or an unknown name throws InvalidDataException
 * naming the file.
 */
using System.Text.Json;

namespace Engine.Physics2D;

/// <summary>Surface settings shared by colliders: friction and bounciness (0 none, 1 keeps all its speed).</summary>
public sealed class PhysicsMaterial2D : Asset
{
    public const float DefaultFriction = 0.4f;
    public const float DefaultBounciness = 0f;

    public float friction = DefaultFriction;
    public float bounciness = DefaultBounciness;

    /// <summary>Reads {"friction": f, "bounciness": b}; either may be left out.</summary>
    public static PhysicsMaterial2D Load(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), SceneData.documentOptions);
        var m = new PhysicsMaterial2D();
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{file}: a physics material is one JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Tested before the name, so an unknown setting that holds a string is reported as not
            // being a number.
            if (p.Value.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{file}: \"{p.Name}\" must be a number, got {p.Value.ValueKind}");
            float v = Values.Single(p.Value);
            switch (p.Name)
            {
                case "friction":
                    // The negated test also rejects NaN, for which v >= 0 is false.
                    if (!(v >= 0f)) throw new InvalidDataException($"{file}: friction must be 0 or more, got {v}");
                    m.friction = v;
                    break;
                case "bounciness":
                    if (!(v >= 0f)) throw new InvalidDataException($"{file}: bounciness must be 0 or more, got {v}");
                    m.bounciness = v;
                    break;
                default: throw new InvalidDataException($"{file}: unknown physics material setting \"{p.Name}\"");
            }
        }
        return m;
    }
}
