/*
 * Checks a metadata reader against a fixture kept in the same file. The reader runs once over this
 * test assembly, and the facts and the theory query the resulting list of from-type and to-type
 * pairs. The Fixture.High classes use Fixture.Low in one way apiece, and Fixture.Neutral holds
 * helpers whose own use must not be mistaken for a use of Low. The theory finds a fixture class by
 * its name, so the list of ways and the class names have to stay in step.
 */
using Game.Tests.Architecture.Fixture.Low;
using Game.Tests.Architecture.Fixture.Neutral;

namespace Game.Tests.Architecture
{
    /// <summary>The floor test sees every way one type can use another, and nothing where there is none.</summary>
    public sealed class NamespaceReferencesTests
    {
        /// <summary>
        /// Ends with a dot because a class name is appended to it, while Low has none because it is
        /// compared whole with a namespace.
        /// </summary>
        private const string High = "Game.Tests.Architecture.Fixture.High.";
        private const string Low = "Game.Tests.Architecture.Fixture.Low";

        /// <summary>
        /// Static, so the assembly is read from disk once and the cases share the result.
        /// </summary>
        private static readonly IReadOnlyList<NamespaceReference> Read =
            NamespaceReferences.Read(typeof(NamespaceReferencesTests).Assembly.Location);

        /// <summary>
        /// A name here without a class of that name in Fixture.High finds no references, and its
        /// case fails.
        /// </summary>
        public static TheoryData<string> Ways => new(
            "ByBase", "ByInterface", "ByField", "ByGenericArgument", "ByReturnType", "ByParameter", "ByProperty",
            "ByConstruction", "ByStaticCall", "ByStaticField", "ByLambda", "ByAttribute", "ByTypeofInAttribute",
            "ByGenericMethod", "ByTypeof", "ByCast", "ByConstraint", "ByNestedType", "ByAsyncLocal", "ByArray");

        [Theory]
        [MemberData(nameof(Ways))]
        public void A_use_of_a_type_in_another_namespace_is_found(string way)
        {
            var found = Read.Where(r => r.FromType == High + way).ToList();
            Assert.Contains(found, r => r.From == "Game.Tests.Architecture.Fixture.High" && r.To == Low);
        }

        [Fact]
        public void A_type_that_uses_nothing_of_the_assembly_has_no_reference()
        {
            Assert.DoesNotContain(Read, r => r.FromType == High + "Untouched");
            // the attribute that carries a typeof counts as used, beside the type it names
            Assert.Contains(Read, r => r.FromType == High + "ByTypeofInAttribute" && r.ToType == typeof(NamesAttribute).FullName);
        }

        [Fact]
        public void A_nested_type_counts_as_the_type_around_it()
        {
            // The classes behind a lambda or an async method carry '<' in their names, so a single
            // one left in the list means a use was not credited to the class around it.
            Assert.DoesNotContain(Read, r => r.FromType.Contains('<') || r.ToType.Contains('<'));
            Assert.Contains(Read, r => r.FromType == High + "ByNestedType" && r.ToType == typeof(Used).FullName);
            Assert.Contains(Read, r => r.FromType == High + "ByLambda" && r.ToType == typeof(Used).FullName);
        }
    }
}

#pragma warning disable CS0169, CS0649, CA1822 // the fixture's members exist only to be read from the metadata
namespace Game.Tests.Architecture.Fixture.Low
{
    public class Used : Attribute { public int Count; }
    public interface IUsed { }
    public static class UsedStatics
    {
        public static int Value;
        public static void Do() { }
    }
}

namespace Game.Tests.Architecture.Fixture.Neutral
{
    [AttributeUsage(AttributeTargets.All)]
    public sealed class NamesAttribute(Type type) : Attribute { public Type Type { get; } = type; }
    /// <summary>
    /// Lives outside Low so that in ByGenericMethod the type argument is the only link to Low.
    /// </summary>
    public static class Generics { public static void Make<T>() { } }
}

namespace Game.Tests.Architecture.Fixture.High
{
    public class ByBase : Used { }
    public class ByInterface : IUsed { }
    public class ByField { private Used? _used; }
    public class ByGenericArgument { private List<Used>? _used; }
    public class ByReturnType { public Used? Make() => null; }
    public class ByParameter { public void Take(Used used) { } }
    public class ByProperty { public Used? Used { get; set; } }
    public class ByConstruction { public object Make() => new Used(); }
    public class ByStaticCall { public void Call() => UsedStatics.Do(); }
    public class ByStaticField { public int Read() => UsedStatics.Value; }
    public class ByLambda { public Func<object> Make() => () => new Used(); }
    [Used] public class ByAttribute { }
    [Names(typeof(Used))] public class ByTypeofInAttribute { }
    public class ByGenericMethod { public void Call() => Generics.Make<Used>(); }
    public class ByTypeof { public Type Name() => typeof(Used); }
    public class ByCast { public bool Test(object o) => o is Used; }
    public class ByConstraint { public void Take<T>() where T : Used { } }
    public class ByNestedType { private sealed class Inner { public Used? Used; } }
    public class ByAsyncLocal
    {
        /// <summary>
        /// The local is read after the await, so it must outlive the suspension and is kept in the
        /// async method's state machine, a nested type. The reference still has to be reported for
        /// ByAsyncLocal.
        /// </summary>
        public async Task<int> Count()
        {
            var used = new Used();
            await Task.Yield();
            return used.Count;
        }
    }
    public class ByArray { public int Count(Used[] all) => all.Length; }
    /// <summary>
    /// Mirrors ByArray with object in place of Used, and its types all come from outside this
    /// assembly.
    /// </summary>
    public class Untouched { public int Count(object[] all) => all.Length + Environment.ProcessorCount; }
}
#pragma warning restore CS0169, CS0649, CA1822
