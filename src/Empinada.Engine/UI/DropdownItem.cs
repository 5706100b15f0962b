using Empinada.Engine.Core;

namespace Empinada.Engine.UI;

/// <summary>One row of an open dropdown list (or, with index −1, the blocker behind it).</summary>
internal sealed class DropdownItem(Dropdown owner, int index) : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEvent e) => owner.Choose(index);
}
