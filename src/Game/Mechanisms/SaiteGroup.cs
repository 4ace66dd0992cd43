using Engine;

/// <summary>The strings of one instrument, in order.</summary>
public class SaiteGroup : Component
{
    public List<Saite> strings = new();
}
