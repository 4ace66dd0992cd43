/// <summary>Called when the pointer came over the object.</summary>
public interface ICustomPointerOverEvent
{
    void OnPointerOver(InputHandle handle);
}
