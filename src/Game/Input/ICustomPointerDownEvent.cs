/// <summary>Called when the pointer was pressed over the object.</summary>
public interface ICustomPointerDownEvent
{
    void OnPointerDown(InputHandle handle);
}
