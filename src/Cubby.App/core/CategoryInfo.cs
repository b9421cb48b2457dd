namespace Cubby.App.Core;

/// <summary>One node of the category tree; first-level entries carry the whole tree below them.</summary>
public class CategoryInfo
{
    public int seq;
    public int category_parent;
    public string name = "";
    public int no;
    public string time = "";
    public List<CategoryInfo> childList = [];
}

/// <summary>One entry of the free-category shelf.</summary>
public class FreeCategoryInfo
{
    public int category_first;
    public int category_second;
    public int category_third;
    public string name = "";
}
