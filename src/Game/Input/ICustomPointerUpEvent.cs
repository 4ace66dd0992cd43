/// <summary>Called when the pointer was released over the object.</summary>
public interface ICustomPointerUpEvent
{
    void OnPointerUp(InputHandle handle);
}
