// Pointer events a component receives when it sits on the object whose touch area was hit.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

public interface IPressHandler { void OnPress(bool pressed); }
public interface IClickHandler { void OnClick(); }
public interface IDragStartHandler { void OnDragStart(); }
/// <summary>Movement since the last drag event, in screen pixels.</summary>
public interface IDragHandler { void OnDrag(Vector2 delta); }
/// <summary>Another object is dragged over this one.</summary>
public interface IDragOverHandler { void OnDragOver(SceneObject dragged); }
public interface IDragEndHandler { void OnDragEnd(); }
/// <summary>The dragged object was released over this one.</summary>
public interface IDropHandler { void OnDrop(SceneObject dragged); }
public interface ISelectHandler { void OnSelect(bool selected); }
public interface IHoverHandler { void OnHover(bool over); }
/// <summary>The mouse wheel turned over this object (positive is away from the user).</summary>
public interface IScrollHandler { void OnScroll(float delta); }
