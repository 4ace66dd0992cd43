/// <summary>Called when the pointer left the object.</summary>
public interface ICustomPointerOutEvent
{
    void OnPointerOut(InputHandle handle);
}
