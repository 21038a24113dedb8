namespace Quarrix.Runtime.UI;

/// <summary>Lays the object's active children out side by side, left to right, in sibling order.</summary>
public sealed class HorizontalLayout : HorizontalOrVerticalLayout
{
    private protected override bool Horizontal => true;
}
