namespace PanelDiary.Engine.UI;

/// <summary>One step of a drag, in canvas units: where it started, where the pointer is, the move since the last step.</summary>
public readonly record struct DragEventData(float StartX, float StartY, float X, float Y, float DeltaX, float DeltaY)
{
    public float TotalX => X - StartX;
    public float TotalY => Y - StartY;
}
