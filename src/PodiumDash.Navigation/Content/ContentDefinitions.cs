using TarvelUtils;

namespace TarvelNavigation;

/// <summary>Content type → the view that shows it.</summary>
public sealed class ContentDefinitionDictionary : SerializableDictionary<string, ContentBase>
{
}

/// <summary>Variation name → its definitions table. Only "Default" is ever selected.</summary>
public sealed class UiVariationsDictionary : SerializableDictionary<string, ContentDefinitionDictionary>
{
}
