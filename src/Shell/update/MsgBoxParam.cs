namespace X;

/// <summary>One button of a message box: its label and what a press runs (may be null).</summary>
public sealed class MsgBoxParam
{
    public MsgBoxParam(string name, Action? callback)
    {
        Name = name ?? "";
        Callback = callback;
    }

    public string Name { get; set; }

    public Action? Callback { get; set; }
}
