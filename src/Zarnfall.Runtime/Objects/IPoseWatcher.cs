namespace Zarnfall.Runtime.Objects;

/// <summary>Something that must hear when a transform's world pose may have changed.</summary>
internal interface IPoseWatcher
{
    void PoseChanged();
}
