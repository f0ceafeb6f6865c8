/*
 * Checks the JSON that RecordJson writes from an object's fields and reads back into a new object.
 * One test pins the exact text, the others cover special floats and the types that are accepted.
 */
using System.Numerics;
using Platform;
using Plotforge.Core;

namespace Plotforge.Tests.Foundation;

public class RecordJsonTests
{
    public class Base { public int first = 1; }

    public sealed class Sample : Base
    {
        public string? text;
        public float number = 0.1f;
        public Vector3 point = new(1.5f, -2, 0);
        public List<string> names = new() { "a" };
        public Dictionary<string, int> counts = new() { ["k"] = 2 };
        public GameObject? target;
        /// <summary>
        /// Neither this field nor the computed property below may appear in the expected text.
        /// </summary>
        [NonSerialized] public int skipped = 5;
        public int Computed => first + 1;
    }

    [Fact]
    public void WritesFieldsInDeclarationOrderBaseFirstAndReadsThemBack()
    {
        var e = new Engine();
        var s = new Sample { target = new GameObject(e, "t") };
        var json = RecordJson.ToJson(s);
        // The null text is written as an empty string and so comes back as "", not null. The
        // engine object is written only as its instance id.
        Assert.Equal("{\"first\":1,\"text\":\"\",\"number\":0.1,\"point\":{\"x\":1.5,\"y\":-2,\"z\":0},\"names\":[\"a\"],\"counts\":{\"k\":2},\"target\":{\"instanceID\":" + s.target.InstanceId + "}}", json);
        var back = RecordJson.FromJson<Sample>(json)!;
        Assert.Equal("", back.text);
        Assert.Equal(0.1f, back.number);
        Assert.Equal(s.point, back.point);
        Assert.Equal(new Dictionary<string, int> { ["k"] = 2 }, back.counts);
        Assert.Same(s.target, back.target); // the run-time reference resolves within the run that wrote it
    }

    [Fact]
    public void NonFiniteFloatsRoundTrip()
    {
        // JSON has no number form for NaN or infinity, so these values need a special form that
        // the reader also understands.
        var s = new Sample { number = float.NaN, point = new Vector3(float.PositiveInfinity, 0, 0) };
        var back = RecordJson.FromJson<Sample>(RecordJson.ToJson(s))!;
        Assert.True(float.IsNaN(back.number));
        Assert.Equal(float.PositiveInfinity, back.point.X);
    }

    /// <summary>
    /// A plain class is accepted; an engine object, a delegate and an interface are refused.
    /// </summary>
    [Theory]
    [InlineData(typeof(Sample), true)]
    [InlineData(typeof(GameObject), false)]
    [InlineData(typeof(Action), false)]
    [InlineData(typeof(IGameSave), false)]
    public void CanSerialize(Type type, bool expected) => Assert.Equal(expected, RecordJson.CanSerialize(type));
}
