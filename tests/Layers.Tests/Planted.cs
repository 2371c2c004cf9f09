// A known cycle for the reader's own test: Early uses Late only in a method body, Late uses Early by a field.
namespace Vantor.Layers.Tests.Planted.Early
{
    public static class Maker
    {
        public static object Make() => new List<Late.Thing>().Count + new Late.Thing().ToString()!;
    }
}

namespace Vantor.Layers.Tests.Planted.Late
{
    public sealed class Thing
    {
        public Func<object>? made = Early.Maker.Make;
    }
}

namespace Vantor.Layers.Tests.Planted.Apart
{
    public sealed class Alone
    {
        public int Value() => Early.Maker.Make().GetHashCode();
    }
}
