namespace PodiumDash.Engine.Storage;

/// <summary>
/// The value type an entry of the preferences store was written with. A typed getter only answers for entries of its
/// own kind; for any other kind it returns the caller's default. Booleans are kept as <see cref="Int"/> 0/1.
/// The numbers are part of the file format and never change.
/// </summary>
public enum PreferenceKind
{
    Int = 1,
    Float = 2,
    String = 3,
    Long = 4,
}
