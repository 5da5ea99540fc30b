using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>One row of an emoji question: the emojis of one category side by side.</summary>
public class EmojiCategoryView : UIObject
{
    public readonly UIObject _imageHolder;
    public int categoryId;

    public EmojiCategoryView(int category) : base("EmojiRow-" + category)
    {
        categoryId = category;
        ChildLayout = ChildLayout.Vertical;
        Height = Size.Auto;
        _imageHolder = AddChild(new UIObject("Images") { ChildLayout = ChildLayout.Horizontal, Spacing = 4 });
    }

    /// <summary>The emojis of the row, in display order.</summary>
    public IEnumerable<EmojiImage> Images => _imageHolder.Children.OfType<EmojiImage>();
}
