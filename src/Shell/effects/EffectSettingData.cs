using System.Numerics;

/// <summary>How a skill effect is placed: on a slot of the model, or by an animation.</summary>
public enum EffectType
{
    Slot = 0,
    Animation = 1,
}

/// <summary>How a skill effect changes the owner's material: replacing it or adding to it.</summary>
public enum EffectMaterialChangeType
{
    Replace = 0,
    Add = 1,
}

/// <summary>One effect of a skill in the authoring data: what it is, where it goes, how long it lives, what it hides and which material it changes.</summary>
public sealed class EffectSettingData
{
    public int Id;
    public string Desc = "";
    public string Path = "";
    public EffectType Type;
    public string ParentName = "";
    public bool StayWithParent;
    public float LiveTime;
    public bool BeLoop;
    public List<int> ReplaceId = [];
    public List<string> HideObjects = [];
    public EffectMaterialChangeType MaterialChangeType;
    public string ChangeMaterialPath = "";
    public string ChangeShaderPath = "";

    /// <summary>Dissolve amount and time.</summary>
    public float XiaoRongValue, XiaoRongTime;

    public Vector3 RelativelyPosition, RelativelyEulerAngles, RelativelyScale;
    public float OriginLiveTime;

    public EffectSettingData() { }

    /// <summary>A copy of every field except <see cref="OriginLiveTime"/>, with lists of its own.</summary>
    public EffectSettingData(EffectSettingData other)
    {
        Id = other.Id;
        Desc = other.Desc;
        Path = other.Path;
        Type = other.Type;
        ParentName = other.ParentName;
        StayWithParent = other.StayWithParent;
        LiveTime = other.LiveTime;
        BeLoop = other.BeLoop;
        ReplaceId = [.. other.ReplaceId];
        HideObjects = [.. other.HideObjects];
        MaterialChangeType = other.MaterialChangeType;
        ChangeMaterialPath = other.ChangeMaterialPath;
        ChangeShaderPath = other.ChangeShaderPath;
        XiaoRongValue = other.XiaoRongValue;
        XiaoRongTime = other.XiaoRongTime;
        RelativelyPosition = other.RelativelyPosition;
        RelativelyEulerAngles = other.RelativelyEulerAngles;
        RelativelyScale = other.RelativelyScale;
    }
}

/// <summary>A moment of a skill's animation (normalised time) and the effects that start then.</summary>
public sealed class SkillKeyFrame
{
    public float Normalized;
    public List<int> EffectList = [];

    public SkillKeyFrame() { }

    public SkillKeyFrame(float normalized, List<int> effectList)
    {
        Normalized = normalized;
        EffectList = effectList ?? [];
    }

    public SkillKeyFrame(SkillKeyFrame other)
    {
        Normalized = other.Normalized;
        EffectList = [.. other.EffectList];
    }
}

/// <summary>A skill's authoring data: its animation state, key frames and effects.</summary>
public sealed class ActorSkillData
{
    public string SkillName = "";
    public string Desc = "";
    public int Layer;
    public int Statehash;
    public List<SkillKeyFrame> KeyFrame = [];
    public List<EffectSettingData> EffectSettings = [];

    public ActorSkillData() { }

    public ActorSkillData(int layer, int statehash)
    {
        Layer = layer;
        Statehash = statehash;
    }

    /// <summary>A deep copy: key frames and effect settings of its own.</summary>
    public ActorSkillData(ActorSkillData other)
    {
        SkillName = other.SkillName;
        Desc = other.Desc;
        Layer = other.Layer;
        Statehash = other.Statehash;
        KeyFrame = other.KeyFrame.Select(k => new SkillKeyFrame(k)).ToList();
        EffectSettings = other.EffectSettings.Select(e => new EffectSettingData(e)).ToList();
    }
}

/// <summary>A stored data asset holding one skill's authoring data.</summary>
public sealed class EffectAnimationDataSaveList
{
    public ActorSkillData Data = new();
}
