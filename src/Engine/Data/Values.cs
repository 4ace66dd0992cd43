/*
 * Converts between JSON and the numbers, strings, enums, vectors, rotations, rectangles and colors
 * that scene data holds. TryRead picks a reader by the wanted type and TryWrite picks a writer by
 * the value's runtime type; both return false for a type they do not handle, which leaves it to
 * the caller. JSON of the wrong shape is a different matter and throws FormatException from the
 * reading side. The vector-like types share Floats, which checks the element count and passes each
 * number through Single. No state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Reading and writing the plain value types of scene data.</summary>
public static class Values
{
    /// <summary>
    /// False means only that t is not handled here; a handled type with an unsuitable value throws
    /// instead. JSON null therefore throws for a float or a string rather than giving a null
    /// result.
    /// </summary>
    public static bool TryRead(JsonElement v, Type t, out object? result)
    {
        result = null;
        if (t == typeof(float)) { result = Single(v); return true; }
        if (t == typeof(double)) { result = Finite(Number(v, t).GetDouble(), v); return true; }
        // GetInt32 itself throws FormatException for a fraction or an overflow, so 1.5 and
        // 3000000000 are both refused.
        if (t == typeof(int)) { result = Number(v, t).GetInt32(); return true; }
        if (t == typeof(long)) { result = Number(v, t).GetInt64(); return true; }
        if (t == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException($"expected true or false, got {v.ValueKind}");
            result = v.GetBoolean();
            return true;
        }
        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) throw new FormatException($"expected a string, got {v.ValueKind}");
            result = TextPool.Of(v);
            return true;
        }
        if (t.IsEnum)
        {
            // Names are case-sensitive. Enum.TryParse also accepts digits, so "99" would parse for
            // any int-based enum; IsDefined then rejects values that the enum does not declare.
            if (v.ValueKind != JsonValueKind.String || !Enum.TryParse(t, TextPool.Of(v), false, out var e) || !Enum.IsDefined(t, e!))
                throw new FormatException($"expected one of {string.Join(", ", Enum.GetNames(t))}, got {v}");
            result = e;
            return true;
        }
        // Four floats cover the widest type below; each branch reads only the slots that Floats
        // has filled.
        Span<float> a = stackalloc float[4];
        if (t == typeof(Vector2)) { Floats(v, 2, 2, a); result = new Vector2(a[0], a[1]); return true; }
        if (t == typeof(Vector3)) { result = ReadVector3(v); return true; }
        if (t == typeof(Vector4)) { Floats(v, 4, 4, a); result = new Vector4(a[0], a[1], a[2], a[3]); return true; }
        if (t == typeof(Quaternion)) { result = ReadRotation(v); return true; }
        if (t == typeof(Rect)) { Floats(v, 4, 4, a); result = new Rect(a[0], a[1], a[2], a[3]); return true; }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String) { result = Color.FromHex(v.GetString()!); return true; }
            int n = Floats(v, 3, 4, a);
            // Alpha is optional: [1, 0, 0] gives n = 3 and an alpha of 1, while [1, 0, 0, 0.5]
            // keeps its 0.5.
            result = new Color(a[0], a[1], a[2], n > 3 ? a[3] : 1f);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Checks the kind first, so that a wrong one gives a FormatException naming the wanted type;
    /// the JsonElement getters throw InvalidOperationException for it.
    /// </summary>
    static JsonElement Number(JsonElement v, Type t)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"expected a number ({t.Name}), got {v.ValueKind}");
        return v;
    }

    /// <summary>A number that fits a float; out-of-range and non-finite values are refused, not made infinite.</summary>
    public static float Single(JsonElement v)
    {
        double d = Finite(Number(v, typeof(float)).GetDouble(), v);
        // A number can be finite as a double and still overflow the cast: 1e39 passes Finite but
        // exceeds float.MaxValue, about 3.4e38, and would become infinity.
        if (Math.Abs(d) > float.MaxValue) throw new FormatException($"{v.GetRawText()} is too large for a float");
        return (float)d;
    }

    static double Finite(double d, JsonElement v) =>
        double.IsFinite(d) ? d : throw new FormatException($"{v.GetRawText()} is not a finite number");

    /// <summary>
    /// The result is exactly as long as the JSON array: with min 2 and max 4, three numbers give an
    /// array of length 3, cut from the buffer of 4.
    /// </summary>
    public static float[] Floats(JsonElement v, int min, int max)
    {
        var a = new float[max];
        int n = Floats(v, min, max, a);
        return n == max ? a : a[..n];
    }

    /// <summary>Reads min … max numbers into the span (of at least max); returns how many.</summary>
    public static int Floats(JsonElement v, int min, int max, Span<float> into)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of {min} numbers, got {v.ValueKind}");
        int n = v.GetArrayLength();
        // Checking the count before the loop keeps i below max, so a span of at least max elements
        // is never overrun.
        if (n < min || n > max) throw new FormatException($"expected {(min == max ? min.ToString() : $"{min} to {max}")} numbers, got {n}");
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new FormatException($"expected numbers, got {x.ValueKind}");
            into[i++] = Single(x);
        }
        return n;
    }

    /// <summary>
    /// The third number may be missing: [1, 2] gives (1, 2, defaultZ), and [1, 2, 3] ignores
    /// defaultZ.
    /// </summary>
    public static Vector3 ReadVector3(JsonElement v, float defaultZ = 0f)
    {
        Span<float> a = stackalloc float[3];
        int n = Floats(v, 2, 3, a);
        return new Vector3(a[0], a[1], n > 2 ? a[2] : defaultZ);
    }

    /// <summary>A number is a z angle in degrees; an array is Euler degrees.</summary>
    public static Quaternion ReadRotation(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number) return Mathx.RotationZ(Single(v));
        Span<float> a = stackalloc float[3];
        Floats(v, 3, 3, a);
        return Mathx.Euler(a[0], a[1], a[2]);
    }

    /// <summary>Writes a plain value; false when the type is not a plain value.</summary>
    public static bool TryWrite(Utf8JsonWriter w, object? value)
    {
        // Null counts as written, so a caller that gets false knows its value is not null. Nothing
        // has been written in the false case, and the caller still owes the writer a value. NaN
        // and infinities make WriteNumberValue throw ArgumentException, as JSON has no form for
        // them.
        switch (value)
        {
            case null: w.WriteNullValue(); return true;
            case float f: w.WriteNumberValue(f); return true;
            case double d: w.WriteNumberValue(d); return true;
            case int i: w.WriteNumberValue(i); return true;
            case long l: w.WriteNumberValue(l); return true;
            case bool b: w.WriteBooleanValue(b); return true;
            case string s: w.WriteStringValue(s); return true;
            case Enum e: w.WriteStringValue(e.ToString()); return true;
            case Vector2 v2: Array(w, v2.X, v2.Y); return true;
            case Vector3 v3: Array(w, v3.X, v3.Y, v3.Z); return true;
            case Vector4 v4: Array(w, v4.X, v4.Y, v4.Z, v4.W); return true;
            case Quaternion q: WriteRotation(w, q); return true;
            case Rect r: Array(w, r.x, r.y, r.width, r.height); return true;
            case Color c: Array(w, c.r, c.g, c.b, c.a); return true;
        }
        return false;
    }

    /// <summary>
    /// Produces the two forms that ReadRotation accepts: a turn about z alone becomes one number,
    /// such as 90, and anything else becomes three angles. The comparison with zero is exact, so a
    /// tiny x or y angle left by the conversion selects the longer form.
    /// </summary>
    public static void WriteRotation(Utf8JsonWriter w, Quaternion q)
    {
        var e = Mathx.ToEuler(q);
        if (e.X == 0f && e.Y == 0f) w.WriteNumberValue(e.Z);
        else Array(w, e.X, e.Y, e.Z);
    }

    static void Array(Utf8JsonWriter w, params float[] xs)
    {
        w.WriteStartArray();
        foreach (var x in xs) w.WriteNumberValue(x);
        w.WriteEndArray();
    }
}
