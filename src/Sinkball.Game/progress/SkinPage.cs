using Sinkball.Engine;

/// <summary>One page of the skin shop: the title of its rarity over the grid of its items.</summary>
public sealed class SkinPage : Component
{
    public const string TitleCommon = "SkinTitleCommon";
    public const string TitleRare = "SkinTitleRare";
    public const string TitleLegendary = "SkinTitleLegendary";

    public Image? titleImage;
    public Text? titleText;

    /// <summary>The container of the page's items.</summary>
    public Transform? gridView;

    public void InitPage(SkinType skinType)
    {
        var (picture, text) = skinType switch
        {
            SkinType.Legendary => (TitleLegendary, "LEGENDARY"),
            SkinType.Rare => (TitleRare, "RARE"),
            _ => (TitleCommon, "COMMON"),
        };
        if (titleImage != null) titleImage.Sprite = SkinItem.LoadShopPicture(picture);
        if (titleText != null) titleText.Value = text;
    }
}
