namespace Halvex_Rope;

/// <summary>Two anchors joined by one rope: <see cref="p1"/> is its start, <see cref="p2"/> its end.</summary>
[Serializable]
public sealed class AttachmentPair
{
    public AttachmentAnchor? p1;
    public AttachmentAnchor? p2;

    public AttachmentPair() { }

    public AttachmentPair(AttachmentAnchor p1, AttachmentAnchor p2)
    {
        this.p1 = p1;
        this.p2 = p2;
    }
}
