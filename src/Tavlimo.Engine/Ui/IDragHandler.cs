namespace Tavlimo.Engine;

/// <summary>
/// Components that want drag events of the widget they sit on (or a child of it). A drag goes to every
/// enabled handler on the nearest object, from the pressed widget up, that has one; a drag begins once the
/// pointer has moved a few pixels while held.
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}
