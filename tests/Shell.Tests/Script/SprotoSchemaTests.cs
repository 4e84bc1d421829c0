/*
 * Checks how SprotoSchema.Parse turns declaration text into messages in a SprotoLib, and how the
 * library reacts to direct edits. Each test starts with a fresh library, fills it, then looks a
 * message up by id and reads its main structure and sub structures. Repeated ids are merged, but a
 * structure declared twice inside one declaration ends the parse with false.
 */
using Shell.Tests.Net;

namespace Shell.Tests.Script;

public class SprotoSchemaTests
{
    /// <summary>
    /// The main structure's fields come first, then the sub structures, separated by dots. The
    /// name=string inside the braces is an ordinary field; the .name= at the end names the main
    /// structure.
    /// </summary>
    internal const string RoleInfo =
        "10200:roleinfo[{uid=long,items=*item,name=string.item={id=int,num=short}.name=RoleInfo}]";

    private static string[] Fields(SprotoStruct s) => s.FieldMap.Select(f => f.Key + ":" + f.Value).ToArray();

    [Fact]
    public void Declaration_builds_main_structure_and_sub_structures()
    {
        var lib = new SprotoLib();
        Assert.True(SprotoSchema.Parse(RoleInfo, lib));
        var item = lib.GetSprotoData(10200)!;
        Assert.Equal(10200, item.SprotoId);
        Assert.Equal(2, item.StructCount);
        Assert.Equal("RoleInfo", item.MainStruct.StructName);
        // A leading '*' in the declaration is stored as the prefix ARRAY_ on the type.
        Assert.Equal(["uid:long", "items:ARRAY_item", "name:string"], Fields(item.MainStruct));
        Assert.Equal(["id:int", "num:short"], Fields(item.GetStructByName("item")));
        // An unknown structure gives an empty value with a null name, whereas an unknown message
        // id gives null.
        Assert.True(item.GetStructByName("nothing").IsEmpty);
        Assert.Null(item.GetStructByName("nothing").StructName);
        Assert.Null(lib.GetSprotoData(1));
    }

    [Fact]
    public void Line_feeds_are_removed_and_text_between_declarations_ignored()
    {
        // The breaks fall between fields and inside the name part, so First is found only if they
        // are removed before matching.
        var text = "-- header\r\n1:first[{a=int,\nb=*short.name=\n First}]\n noise 12 \n2:second[{s=string.x={v=byte}.y={w=boolean,z=x}.name=Second}] tail";
        var lib = new SprotoLib();
        Assert.True(SprotoSchema.Parse(text, lib));
        var first = lib.GetSprotoData(1)!;
        Assert.Equal("First", first.MainStruct.StructName);
        Assert.Equal(["a:int", "b:ARRAY_short"], Fields(first.MainStruct));
        var second = lib.GetSprotoData(2)!;
        // The message's own FieldMap is keyed by structure name, main structure included; sorting
        // keeps the check independent of dictionary order.
        Assert.Equal(["Second", "x", "y"], second.FieldMap.Keys.Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(["w:boolean", "z:x"], Fields(second.GetStructByName("y")));
    }

    [Fact]
    public void First_declaration_wins_and_repeated_ids_add()
    {
        // Merging keeps what came first: a stays int against both string and long, and s.x stays
        // int. New names are added, so c, s.y and t appear, and M, s and t make three structures.
        var text = "5:a[{a=int,a=string,b=short.s={x=int}.name=M}]" +
                   "5:again[{a=long,c=byte.s={x=long,y=int}.t={z=int}.name=M}]";
        var lib = new SprotoLib();
        Assert.True(SprotoSchema.Parse(text, lib));
        var item = lib.GetSprotoData(5)!;
        Assert.Equal("M", item.MainStruct.StructName);
        Assert.Equal(["a:int", "b:short", "c:byte"], Fields(item.MainStruct));
        Assert.Equal(["x:int", "y:int"], Fields(item.GetStructByName("s")));
        Assert.Equal(["z:int"], Fields(item.GetStructByName("t")));
        Assert.Equal(3, item.StructCount);
    }

    [Fact]
    public void Duplicate_structure_in_one_declaration_stops_the_parse()
    {
        using var log = new LogCapture();
        // Message 1 is complete before the error and stays, message 2 is dropped as a whole, and
        // message 3 is never reached.
        var text = "1:ok[{a=int.name=A}]" +
                   "2:bad[{a=int.s={x=int}.s={y=int}.name=B}]" +
                   "3:after[{a=int.name=C}]";
        var lib = new SprotoLib();
        Assert.False(SprotoSchema.Parse(text, lib));
        Assert.NotNull(lib.GetSprotoData(1));
        Assert.Null(lib.GetSprotoData(2));
        Assert.Null(lib.GetSprotoData(3));
        Assert.Contains(log.Errors, e => e.Contains("structure s is declared twice in message 2"));
    }

    [Fact]
    public void Main_structure_named_like_a_sub_structure_is_a_duplicate_too()
    {
        var lib = new SprotoLib();
        Assert.False(SprotoSchema.Parse("1:x[{a=int.A={y=int}.name=A}]", lib));
        Assert.Null(lib.GetSprotoData(1));
    }

    [Fact]
    public void Library_edits_report_whether_they_changed_anything()
    {
        var lib = new SprotoLib();
        Assert.True(lib.AddSproto(7));
        Assert.False(lib.AddSproto(7));
        Assert.False(lib.AddStructToSproto(8, "S"));
        Assert.True(lib.AddStructToSproto(7, "S"));
        Assert.False(lib.AddStructToSproto(7, "S"));
        Assert.True(lib.AddFieldNameToStruct(7, "S", "f", "int"));
        // Adding an existing field leaves its type alone; replacing it takes ChangeFieldType.
        Assert.False(lib.AddFieldNameToStruct(7, "S", "f", "long"));
        Assert.False(lib.AddFieldNameToStruct(7, "T", "f", "long"));
        Assert.True(lib.ChangeFieldType(7, "S", "f", "long"));
        Assert.Equal("long", lib.GetSprotoData(7)!.GetStructByName("S").FieldMap["f"]);
        Assert.True(lib.RemoveFieldNameFromStruct(7, "S", "f"));
        Assert.False(lib.RemoveFieldNameFromStruct(7, "S", "f"));
        Assert.True(lib.RemoveStructFromSproto(7, "S"));
        // Removing the last structure keeps the message itself, which is why RemoveSproto still
        // succeeds next.
        Assert.True(lib.GetSprotoData(7)!.MainStruct.IsEmpty);
        Assert.True(lib.RemoveSproto(7));
        Assert.False(lib.RemoveSproto(7));
    }
}
