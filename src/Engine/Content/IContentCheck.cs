namespace Engine;

/// <summary>
/// A data asset that checks, once its fields and everything they refer to are read, what field types cannot say
/// (designer data that would make the game hang or fail later). A problem refuses the load like a bad field does:
/// the error names the file and the field path.
/// </summary>
public interface IContentCheck
{
    /// <summary>What makes the loaded data unusable, as a field path and a problem; none when it is sound.</summary>
    (string FieldPath, string Problem)? CheckContent();
}
