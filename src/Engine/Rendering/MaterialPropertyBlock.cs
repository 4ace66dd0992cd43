/*
 * Holds a set of shader values in a PropertySheet, keyed by integer property id. The overloads
 * that take a name resolve it with Shader.PropertyToID on each call and then do the same as those
 * that take an id, so code that sets values often can resolve the id once and keep it.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Per-renderer shader values laid over the material's, so renderers that share one material can differ.
/// A renderer keeps its own copy: read it with GetPropertyBlock, change it, and write it back with SetPropertyBlock.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertySheet sheet = new();

    public bool isEmpty => sheet.count == 0;

    /// <summary>
    /// Empties the sheet but keeps the object, so one block can be refilled for renderer after
    /// renderer.
    /// </summary>
    public void Clear() => sheet.Clear();

    public void SetFloat(string name, float value) => sheet.SetFloat(Shader.PropertyToID(name), value);
    /// <summary>
    /// The id must come from Shader.PropertyToID; Material.ColorId and Material.MainTexId are two
    /// ready-made ones.
    /// </summary>
    public void SetFloat(int id, float value) => sheet.SetFloat(id, value);
    public void SetVector(string name, Vector4 value) => sheet.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => sheet.SetVector(id, value);
    /// <summary>
    /// Shares its entry with SetVector, so the later call under one name wins.
    /// </summary>
    public void SetColor(string name, Color value) => sheet.SetVector(Shader.PropertyToID(name), value);
    public void SetMatrix(string name, Matrix4x4 value) => sheet.SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => sheet.SetMatrix(id, value);
    public void SetTexture(string name, Texture? value) => sheet.SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => sheet.SetTexture(id, value);

    public float GetFloat(string name) => sheet.GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => sheet.GetFloat(id);
    public Vector4 GetVector(string name) => sheet.GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => sheet.GetVector(id);
    public Color GetColor(string name) => sheet.GetVector(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(string name) => sheet.GetMatrix(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(int id) => sheet.GetMatrix(id);
    public Texture? GetTexture(string name) => sheet.GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => sheet.GetTexture(id);

    /// <summary>
    /// Looks in this block only, so a value set just on the material gives false.
    /// </summary>
    public bool HasProperty(string name) => sheet.Has(Shader.PropertyToID(name));
}
