using Platform;

/// <summary>Named messages: which overload is called with what, conversion of the argument, and no garbage per send.</summary>
public class MessageTests
{
    sealed class Receiver : Component
    {
        public int Pings, Ons, Offs, Sum;
        public object? Last;
        void Ping() => Pings++;
        void Flag(bool on) { if (on) Ons++; else Offs++; }
        void Add(int n) => Sum += n;
        void Keep(object? o) => Last = o;
        void Boom() => throw new InvalidOperationException("boom");
    }

    static (Engine, GameObject, Receiver) Make()
    {
        var e = new Engine(1);
        var go = new GameObject(e, "r");
        return (e, go, go.AddComponent<Receiver>());
    }

    [Fact]
    public void Arguments_are_converted_to_the_receivers_parameter()
    {
        var (_, go, r) = Make();
        go.SendMessage("Ping");
        go.SendMessage("Ping", 5);            // a parameterless receiver takes a message with an argument too
        go.SendMessage("Flag", 1);            // int -> bool
        go.SendMessage("Flag", "False");      // string -> bool
        go.SendMessage("Flag");               // nothing -> default(bool)
        go.SendMessage("Add", 2.6f);          // float -> int (rounded by the conversion)
        go.SendMessage("Add");                // nothing -> 0
        go.SendMessage("Keep", "text");
        Assert.Equal((2, 1, 2, 3, "text"), (r.Pings, r.Ons, r.Offs, r.Sum, r.Last));
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_sender_goes_on()
    {
        var (e, go, r) = Make();
        int before = e.Log.ExceptionCount;
        go.SendMessage("Boom");
        go.SendMessage("Ping");
        Assert.Equal(before + 1, e.Log.ExceptionCount);
        Assert.Equal(1, r.Pings);
    }

    [Fact]
    public void Steady_sends_allocate_nothing()
    {
        var (_, go, r) = Make();
        object one = 1, seven = 7;
        void Sends() { for (int i = 0; i < 50; i++) { go.SendMessage("Ping"); go.SendMessage("Flag", one); go.SendMessage("Add", seven); } }
        Sends(); // first sends look the receivers up
        Assert.Equal(0, Allocations.SteadyBytes(Sends));
        Assert.Equal(250, r.Pings);
        Assert.Equal(250, r.Ons);
    }
}
