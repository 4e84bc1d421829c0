/*
 * Writes a table of generated unit records into memory once, then times two readers turning the
 * same bytes back into a list. Setup serialises through PacketDataUtils and runs both readers
 * once, so a mismatch stops the run before anything is measured. HandWritten spells out the binary
 * layout field by field and is the baseline; CompiledReader asks PacketDataUtils to parse by the
 * table name.
 */
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// Reading a 10,000-record binary table of the widest record class (unit, 42 fields) with the
/// per-class compiled reader, side by side with a hand-written <see cref="BinaryReader"/> loop.
/// </summary>
[MemoryDiagnoser]
public class BinaryTableBench
{
    private const int Records = 10_000;
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        // Ids run from 1 to 10,000 and many fields derive from them, so records differ in content
        // and in string length. Record 10,000 has HP 11,000 and MaxAttack 20,000.
        var units = Enumerable.Range(1, Records).Select(i => new unit
        {
            UnitId = i, Name = "unit " + i, HeroDes = "a hero of the table, number " + i, Sex = i % 2, Type = i % 5, RaceType = 3, Career = i % 4, Force = 1,
            DefaultWeapon = "w" + i, DefaultCloth = "c" + i, AttackType = 2, MinAttack = i, MaxAttack = 2 * i, ArmorType = 1, ArmorV = 40, HP = 1000 + i,
            HitRateP = 90, Dodge = 5, Crit = 7, CritDamageP = 1.5f, ToughP = 3, MoveSpeed = 2.5f, Radius = 0.5f, Height = 1.8f, Weight = 70f,
            AttackSpeedV = 1.2f, AttackDis = 1.5f, ConvertDis = 3f, Courage = 10, Power = 20, Technique = 30, SkillList = "101,102,103",
            DefaultActivity = 1, HeadIcon = "head_" + i, SkillHeadIcon = "skill_" + i, ModelResource = "models/unit_" + i, Attrs = "1:2;3:4",
            SpecialIds = "", Trait = "calm", SpecLevelGrow = "1,2,3", SpecPropertyType = "atk", SpecMax = "99",
        }).ToList();
        using var ms = new MemoryStream();
        // The writer is disposed at the end of this statement, which flushes it before ToArray
        // copies the stream; leaveOpen keeps that disposal from closing the stream.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true)) PacketDataUtils.GetInstance().WriteConfigData("unit", units, w);
        _bytes = ms.ToArray();
        var a = CompiledReader();
        var b = HandWritten();
        // Fields are read back to back, so a wrong width anywhere shifts whatever follows.
        // Comparing the last record, including SpecMax as its final field, therefore also tests
        // the reads before it.
        if (a.Count != Records || b.Count != Records || a[^1].SpecMax != b[^1].SpecMax || a[^1].HP != b[^1].HP || a[^1].Weight != b[^1].Weight)
            throw new InvalidOperationException("the two readers disagree");
    }

    [Benchmark(Baseline = true)]
    public List<unit> HandWritten()
    {
        using var r = new BinaryReader(new MemoryStream(_bytes));
        // The table starts with its record count, which also sizes the list so that it does not
        // grow during the loop.
        var n = r.ReadInt32();
        var list = new List<unit>(n);
        for (var i = 0; i < n; i++)
        {
            // Initialisers run in the order written, so this order is the file layout and must
            // match what WriteConfigData emits. Widths matter as much: Sex takes two bytes and
            // UnitId four, and swapping either call would misalign the rest of the table.
            list.Add(new unit
            {
                UnitId = r.ReadInt32(), Name = r.ReadString(), HeroDes = r.ReadString(), Sex = r.ReadInt16(), Type = r.ReadInt16(), RaceType = r.ReadInt16(),
                Career = r.ReadInt16(), Force = r.ReadInt16(), DefaultWeapon = r.ReadString(), DefaultCloth = r.ReadString(), AttackType = r.ReadInt32(),
                MinAttack = r.ReadInt32(), MaxAttack = r.ReadInt32(), ArmorType = r.ReadInt16(), ArmorV = r.ReadInt32(), HP = r.ReadInt32(),
                HitRateP = r.ReadInt32(), Dodge = r.ReadInt32(), Crit = r.ReadInt32(), CritDamageP = r.ReadSingle(), ToughP = r.ReadInt32(),
                MoveSpeed = r.ReadSingle(), Radius = r.ReadSingle(), Height = r.ReadSingle(), Weight = r.ReadSingle(), AttackSpeedV = r.ReadSingle(),
                AttackDis = r.ReadSingle(), ConvertDis = r.ReadSingle(), Courage = r.ReadInt32(), Power = r.ReadInt32(), Technique = r.ReadInt32(),
                SkillList = r.ReadString(), DefaultActivity = r.ReadInt16(), HeadIcon = r.ReadString(), SkillHeadIcon = r.ReadString(),
                ModelResource = r.ReadString(), Attrs = r.ReadString(), SpecialIds = r.ReadString(), Trait = r.ReadString(), SpecLevelGrow = r.ReadString(),
                SpecPropertyType = r.ReadString(), SpecMax = r.ReadString(),
            });
        }

        return list;
    }

    /// <summary>The shell's reader, given a binary reader over the same memory stream as the hand-written loop.</summary>
    [Benchmark]
    public List<unit> CompiledReader() => (List<unit>)PacketDataUtils.GetInstance().AnalysisConfigData("unit", new BinaryReader(new MemoryStream(_bytes)))!;
}
