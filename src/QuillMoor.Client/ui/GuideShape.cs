namespace QuillMoor.Client.UI;

/// <summary>The shape of the force-guide mask's hole.</summary>
public enum GuideShape
{
    Ellipse = 0,
    RoundedRectangle = 1,
}
