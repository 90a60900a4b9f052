namespace TarvelNavigation;

/// <summary>A list of content types, as the popup manager's configuration stores it.</summary>
public sealed class ListContainer
{
    /// <summary>An empty list.</summary>
    public ListContainer()
    {
    }

    /// <summary>A list of <paramref name="items"/>.</summary>
    public ListContainer(params string[] items) => List = [.. items];

    /// <summary>The content types.</summary>
    public List<string> List { get; set; } = [];
}

/// <summary>Panel content type → the popups that must not open while that panel is shown.</summary>
public sealed class PanelBlackListDictionary : TarvelUtils.SerializableDictionary<string, ListContainer>
{
}
