/// <summary>Called on every update while the pointer is pressed over the object.</summary>
public interface ICustomPointerPressEvent
{
    void OnPointerPressed(InputHandle handle);
}
