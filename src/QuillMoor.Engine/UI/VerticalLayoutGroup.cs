namespace QuillMoor.Engine.UI;

/// <summary>Lays the children out in a column, top to bottom (see <see cref="LinearLayoutGroup"/>).</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int Axis => 1;
}
