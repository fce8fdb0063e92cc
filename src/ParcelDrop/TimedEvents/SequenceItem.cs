using ParcelDrop.Engine;
using ParcelDrop.Progression;

namespace ParcelDrop.TimedEvents;

/// One stage in the New Year delivery row.
public sealed class SequenceItem : Component
{
    public GameObject? completed;
    public PreviewUI? preview;
    RectTransform? _rt;
    public RectTransform rt => _rt ??= GetComponent<RectTransform>()!;
}
