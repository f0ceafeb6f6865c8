/*
 * Checks how JsonRecords turns plain records into JSON text and back, by comparing exact text and
 * by reading fields after a round trip. The nested types supply the cases: an inherited base, an
 * enum, a list of structs, vectors, a null string and two fields whose attributes reverse what
 * their visibility would give. The last test needs a live Engine, because a GameObject is written
 * as an instance id and found again through it.
 */
using System.Numerics;
using Platform;

public class JsonRecordsTests
{
    public class BaseRecord { public int z = 1; public string? a; }
    public enum Kind { None = 0, Big = 7 }
    public struct Pair { public int left; public float right; }
    public class Record : BaseRecord
    {
        public float m = 0.1f;
        public Kind kind = Kind.Big;
        [NonSerialized] public int skipped = 5;
        [SerializeField] int hidden = 3;
        public List<Pair> pairs = new();
        public Vector3 at;
        public Quaternion turn = Quaternion.Identity;
        public BaseRecord? nested;
        public string[] tags = Array.Empty<string>();
        public int Hidden => hidden;
        public void SetHidden(int v) => hidden = v;
    }

    [Fact]
    public void FieldsAreWrittenInDeclarationOrderBaseFirst()
    {
        var r = new Record { at = new Vector3(1, 2, 3), nested = new BaseRecord { z = 2, a = "n" }, tags = new[] { "t" } };
        r.pairs.Add(new Pair { left = 4, right = 0.5f });
        var json = JsonRecords.ToJson(r);
        // The null string a comes out as "", and the enum as its number 7. The public field
        // skipped is missing while the private hidden is present, because of their attributes.
        Assert.Equal("{\"z\":1,\"a\":\"\",\"m\":0.1,\"kind\":7,\"hidden\":3,\"pairs\":[{\"left\":4,\"right\":0.5}],"
            + "\"at\":{\"x\":1,\"y\":2,\"z\":3},\"turn\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"nested\":{\"z\":2,\"a\":\"n\"},\"tags\":[\"t\"]}", json);
    }

    [Fact]
    public void RecordsReadBackAndOverwriteKeepsAbsentMembers()
    {
        var r = new Record { m = float.MaxValue, at = new Vector3(0.1f, -2, 1e-7f), kind = Kind.None };
        r.SetHidden(9);
        var back = JsonRecords.FromJson<Record>(JsonRecords.ToJson(r));
        // Compared without tolerance, so the text must carry enough digits to restore
        // float.MaxValue and 1e-7f exactly.
        Assert.Equal(r.m, back.m);
        Assert.Equal(r.at, back.at);
        Assert.Equal(9, back.Hidden);
        Assert.Equal(Kind.None, back.kind);
        Assert.Equal(5, back.skipped);

        var target = new Record { z = 40, m = 2 };
        // Only m and pairs occur in the text, so z keeps the 40 set above.
        JsonRecords.FromJsonOverwrite("{\"m\":3.5,\"pairs\":[{\"left\":1}]}", target);
        Assert.Equal(40, target.z);
        Assert.Equal(3.5f, target.m);
        Assert.Equal(1, Assert.Single(target.pairs).left);
        Assert.Throws<System.Text.Json.JsonException>(() => JsonRecords.FromJson<Record>("{\"m\":\"x\"}"));
    }

    public class WithRef { public GameObject? go; }

    [Fact]
    public void EngineObjectsUseTheRunTimeReferenceForm()
    {
        var e = new Engine();
        var go = new GameObject(e, "G");
        var json = JsonRecords.ToJson(new WithRef { go = go });
        Assert.Equal($"{{\"go\":{{\"instanceID\":{go.InstanceId}}}}}", json);
        Assert.Same(go, JsonRecords.FromJson<WithRef>(json).go);
    }
}
