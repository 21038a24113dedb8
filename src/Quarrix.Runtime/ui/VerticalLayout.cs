namespace Quarrix.Runtime.UI;

/// <summary>Stacks the object's active children top to bottom, in sibling order.</summary>
public sealed class VerticalLayout : HorizontalOrVerticalLayout
{
    private protected override bool Horizontal => false;
}
