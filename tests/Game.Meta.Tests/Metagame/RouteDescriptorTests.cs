/*
 * Checks with xUnit that the game's route table agrees with the code using it. Reflection pairs
 * name constants with descriptor fields, and a freshly filled server table is compared with the
 * same list. The widest test reads the IL of the game assemblies beside the tests, decoding each
 * method body into the methods it calls and looking for sends by bare name. The last builds an
 * outbox entry per route. Calls and its operand sizes carry the IL test, so a decoding slip there
 * would distort its result.
 */
using System.Reflection;
using System.Reflection.Emit;
using Game.Metagame.Core;
using Google.Protobuf;
using Protos;
using Server.Routes;

namespace Game.Tests.Metagame;

/// <summary>
/// The game's routes are declared once, with their messages, and every side takes them from there: the stand-in
/// server's handlers, the requestors of every game assembly and the outbox.
/// </summary>
public sealed class RouteDescriptorTests
{
    /// <summary>
    /// IsLiteral keeps only const fields, and the cast throws if one of them is not a string.
    /// </summary>
    private static Dictionary<string, string> EndpointConstants() =>
        typeof(Endpoints).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral)
            .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);

    [Fact]
    public void Every_route_is_declared_once_beside_its_name()
    {
        var names = EndpointConstants();
        var descriptors = typeof(Route).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => typeof(RouteDescriptor).IsAssignableFrom(f.FieldType)).ToDictionary(f => f.Name, f => (RouteDescriptor)f.GetValue(null)!);

        // Both sides are sorted because reflection promises no field order. Equal key sets also
        // make the lookup by field name in the next loop certain to succeed.
        Assert.Equal(names.Keys.Order(), descriptors.Keys.Order());
        foreach (var (field, descriptor) in descriptors) Assert.Equal(names[field], descriptor.Name);
        Assert.Equal(Route.All.Count, Route.All.Select(r => r.Name).Distinct().Count());
        // Compares in sequence, so Route.All has to list the descriptors in the order reflection
        // returns their fields.
        Assert.Equal(descriptors.Values, Route.All);
        Assert.All(Route.All, r => Assert.Same(r, Route.Find(r.Name)));
        // a read sends an empty body; an update is answered with a bare acknowledgement
        Assert.All(Route.All, r => Assert.True(r.RequestType == typeof(BaseResponse) || r.ResponseType == typeof(BaseResponse), r.Name));
    }

    [Fact]
    public void Every_game_route_the_server_answers_is_added_by_its_descriptor()
    {
        var table = new RouteTable();
        ServerRoutes.Register(table);

        var names = Route.All.Select(r => r.Name).Order().ToList();
        Assert.Equal(names, table.DescribedRoutes.Order());
        Assert.Superset(table.DescribedRoutes.ToHashSet(), table.Routes.ToHashSet());
        // the framework's own modules (sign-in, configuration, profiles...) are the only routes added by name
        Assert.DoesNotContain(table.Routes.Except(table.DescribedRoutes), r => names.Contains(r));
        // Shows that the set of routes added by name is not empty, without which the check before
        // it could pass on nothing.
        Assert.Contains(AccountRoutes.Authenticate, table.Routes.Except(table.DescribedRoutes));
    }

    /// <summary>
    /// No method of the game's assemblies calls the requestor's or the outbox's forms that take a route by its name
    /// alone, but the requestor's own forms that take a descriptor (they pass its name on).
    /// </summary>
    [Fact]
    public void Every_requestor_and_the_outbox_send_through_a_descriptor()
    {
        var byName = typeof(MetagameRequestor).GetMethods().Where(m => m.Name == nameof(MetagameRequestor.RequestAsync) && FirstIsString(m))
            .Concat(typeof(MetagameOutbox).GetMethods().Where(m => m.Name == nameof(MetagameOutbox.Entry) && FirstIsString(m)))
            .ToHashSet();
        // Pins the number of by-name overloads found. An empty set would let the search below pass
        // without testing anything, and a new overload has to be counted here.
        Assert.Equal(4, byName.Count);
        // Test assemblies are left out because tests call the by-name forms themselves, as the
        // outbox test below does.
        var assemblies = Directory.GetFiles(AppContext.BaseDirectory, "Game*.dll").Where(f => !Path.GetFileName(f).Contains(".Tests", StringComparison.Ordinal))
            .Select(Assembly.LoadFrom).ToList();
        Assert.Contains(assemblies, a => a.GetName().Name == "Game.UI");

        var byDescriptor = typeof(MetagameRequestor).GetMethods().Where(m => m.Name == nameof(MetagameRequestor.RequestAsync) && !FirstIsString(m)).ToHashSet();
        var callers = new List<string>();
        var described = new HashSet<Type>();
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                // Covers nested types too, since the compiler moves async bodies and capturing
                // lambdas into them. Classes derived from the requestor are still read.
                if (IsWithin(type, typeof(MetagameRequestor))) continue;
                foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                             .Cast<MethodBase>().Concat(type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)))
                    foreach (var called in Calls(method))
                    {
                        // A call to a generic method resolves to its constructed form, which would
                        // not equal the open definition held in the two sets.
                        var definition = called is MethodInfo { IsGenericMethod: true } generic ? generic.GetGenericMethodDefinition() : called;
                        if (byName.Contains(definition)) callers.Add($"{type.FullName}.{method.Name}");
                        // An async method's calls sit in a nested state machine, so they are
                        // credited to the outermost class, the one the assertions name.
                        if (byDescriptor.Contains(definition)) described.Add(Outermost(type));
                    }
            }
        Assert.Empty(callers);
        // the reading finds the calls: the requestors that send, through their descriptors
        Assert.Contains(typeof(Game.Metagame.Requestors.MetagameStorageBoardRequestor), described);
        Assert.Contains(typeof(Game.Metagame.Requestors.MetagameMapRequestor), described);
        Assert.Contains(typeof(MetagameOutbox), described);
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_outbox_carries_exactly_the_routes_flagged_for_it(string name)
    {
        var route = Route.Find(name)!;
        var request = (IMessage)Activator.CreateInstance(route.RequestType)!;

        if (!route.Outbox)
        {
            // The request has the route's own type, so the refusal can only come from the missing
            // flag.
            Assert.Throws<InvalidOperationException>(() => MetagameOutbox.Entry(name, request));
            Assert.DoesNotContain(route, OutboxRoutes.Carried);
            return;
        }
        var entry = MetagameOutbox.Entry(name, request);
        Assert.Same(route, entry.Descriptor());
        Assert.IsType(route.RequestType, entry.Message());
        Assert.Contains(route, OutboxRoutes.Carried);
        // another route's message does not go on it
        var other = route.RequestType == typeof(PlayerEndOfRaidRequest) ? (IMessage)new PlayerBlueprintsUpdateRequest() : new PlayerEndOfRaidRequest();
        // The message chosen always differs from the route's own: the blueprints update for a
        // route that takes PlayerEndOfRaidRequest, and PlayerEndOfRaidRequest for the rest.
        Assert.Throws<InvalidOperationException>(() => MetagameOutbox.Entry(name, other));
    }

    public static TheoryData<string> Routes()
    {
        var data = new TheoryData<string>();
        foreach (var route in Route.All) data.Add(route.Name);
        return data;
    }

    /// <summary>
    /// A method without parameters does not match the pattern and gives false.
    /// </summary>
    private static bool FirstIsString(MethodInfo m) => m.GetParameters() is [{ ParameterType: var t }, ..] && t == typeof(string);

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return type;
    }

    private static bool IsWithin(Type type, Type outer)
    {
        // Starts at the type itself, so outer counts as within itself; it follows nesting, not
        // inheritance.
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t == outer) return true;
        return false;
    }

    /// <summary>
    /// Keys are signed: the two-byte ldftn, 0xFE06, is stored as -506, which the cast in Calls
    /// reproduces.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The methods the body calls (call, callvirt, newobj and ldftn), read from its IL.</summary>
    private static IEnumerable<MethodBase> Calls(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        // Abstract and extern methods have no IL body, so they yield no calls.
        if (il is null) yield break;
        for (var at = 0; at < il.Length;)
        {
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? called = null;
                try
                {
                    // Tokens only have meaning within the method's own module, and those that
                    // mention type parameters need the generic arguments to resolve.
                    called = method.Module.ResolveMethod(BitConverter.ToInt32(il, at), method.DeclaringType?.GetGenericArguments(),
                        method.IsGenericMethod ? method.GetGenericArguments() : null);
                }
                catch (ArgumentException)
                {
                    // a method of a type the loader cannot resolve here: not one of ours
                }
                if (called is not null) yield return called;
            }
            // Must skip exactly the operand, or the next byte is misread as an opcode. A switch
            // holds a count and then that many four-byte targets, so three targets take 4 + 12 =
            // 16 bytes. Tokens, long branches, int32 and float32 fall to the default of 4.
            at += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
        }
    }
}
