namespace LatticeDash.Platform;

// Pointer events reach the first running component that takes them, searching from the hit object up
// through its parents.

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData data); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData data); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
/// <summary>Once a frame for as long as the pointer is held on the object that took the press.</summary>
public interface IPointerPressHandler { void OnPointerPress(PointerEventData data); }
/// <summary>When the pointer goes down over a drag handler, before it is known whether a drag follows.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData data); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData data); }
public interface IDragHandler { void OnDrag(PointerEventData data); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData data); }
/// <summary>On the object under the pointer when a drag ends, before the dragged object's end-drag.</summary>
public interface IDropHandler { void OnDrop(PointerEventData data); }
public interface IScrollHandler { void OnScroll(PointerEventData data); }
