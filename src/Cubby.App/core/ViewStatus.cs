namespace Cubby.App.Core;

/// <summary>The saved selection and scroll offsets of one view state slot.</summary>
public class ViewStatus
{
    public int category_second;
    public int category_third = -1;

    /// <summary>Vertical scroll offset of the view's content.</summary>
    public float view_offset;

    /// <summary>Vertical scroll offset of the sub-category column.</summary>
    public float category_offset;
}
