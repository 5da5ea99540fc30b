namespace PanelDiary.App.Products;

/// <summary>A code read from a camera frame: its format name as the decoder reports it ("EAN_13"), and its text.</summary>
public sealed record BarcodeRead(string Format, string Text);
