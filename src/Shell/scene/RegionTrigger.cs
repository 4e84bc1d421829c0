namespace X;

/// <summary>What a region should cause and when; stored with the region, acted on by the game.</summary>
public sealed class RegionTrigger
{
    public DoAction TriggerAction;
    public List<string> ActionParams = [];
    public float Delay;
    public TriggerType TriggerType;
    public List<string> TriggerParams = [];
}
