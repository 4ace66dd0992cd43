/// <summary>Called when the pointer was released over the object it was pressed on.</summary>
public interface ICustomPointerClickEvent
{
    void OnPointerClicked(InputHandle handle);
}
