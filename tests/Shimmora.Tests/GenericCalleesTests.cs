/*
 * Tests GenericCallees.Of, which takes a method and returns the generic code over value types that
 * it calls or that comes with the objects it makes. The private types and methods at the top are
 * samples: the tests do not call them but fetch them by name through reflection, so editing a body
 * changes what is found. Named writes each result as text, such as List`1<Spot>.Add, for the
 * checks.
 */
using System.Reflection;

namespace Shimmora.Tests;

public sealed class GenericCalleesTests
{
    private struct Spot
    {
        public int X;
    }

    private class Shape<T>
    {
        public virtual int Size() => 0;

        public int Plain() => 1;
    }

    private sealed class Square<T> : Shape<T>
    {
        /// <summary>
        /// A static field with an initial value gives the class a static constructor, which is the
        /// ..cctor that the last test looks for.
        /// </summary>
        private static readonly int Side = Environment.ProcessorCount;

        public override int Size() => Side;
    }

    private static int UsesSpots()
    {
        var spots = new List<Spot>();
        spots.Add(default);
        return spots.Where(s => s.X > 0).ToList().Count;
    }

    private static string UsesNames() => new List<string> { "a" }.Select(n => n + "!").First();

    /// <summary>
    /// The list calls stand behind the switch, so a search that lost its place in the jump table
    /// would miss them.
    /// </summary>
    private static int SwitchesFirst(int kind)
    {
        var n = kind switch
        {
            0 => 3,
            1 => 5,
            2 => 8,
            3 => 13,
            _ => 21,
        };
        var spots = new List<Spot>();
        spots.Add(new Spot { X = n });
        return spots.Count;
    }

    private static object MakesASquare() => new Square<Spot>();

    /// <summary>
    /// T is still unbound when the method is fetched by name, so there is no concrete type to
    /// report and the result is empty.
    /// </summary>
    private static List<T> Open<T>() where T : struct => [];

    private static MethodInfo Method(string name) =>
        typeof(GenericCalleesTests).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// The type's own arguments come first and the method's after its name. Enumerable is not
    /// generic, so it prints with empty brackets: Enumerable&lt;&gt;.Where&lt;Spot&gt;.
    /// </summary>
    private static List<string> Named(string method) =>
        [.. GenericCallees.Of(Method(method)).Select(m => $"{m.DeclaringType!.Name}<{string.Join(",", m.DeclaringType.GetGenericArguments().Select(a => a.Name))}>.{m.Name}{(m.IsGenericMethod ? "<" + string.Join(",", m.GetGenericArguments().Select(a => a.Name)) + ">" : "")}")];

    [Fact]
    public void The_generic_code_over_a_value_type_that_a_method_calls_and_makes_is_found_once_each()
    {
        var found = Named(nameof(UsesSpots));

        Assert.Contains("List`1<Spot>..ctor", found);
        Assert.Contains("List`1<Spot>.Add", found);
        Assert.Contains("Enumerable<>.Where<Spot>", found);
        Assert.Contains("Enumerable<>.ToList<Spot>", found);
        Assert.Equal(found.Count, found.Distinct().Count());
        // generic code over reference types shares one compiled copy, which comes with the framework
        Assert.Empty(Named(nameof(UsesNames)));
    }

    [Fact]
    public void A_call_after_a_switch_is_found_and_an_open_method_gives_nothing()
    {
        Assert.Contains("List`1<Spot>.Add", Named(nameof(SwitchesFirst)));
        Assert.Empty(GenericCallees.Of(Method(nameof(Open))));
    }

    [Fact]
    public void A_type_made_brings_its_static_constructor_and_its_overrides_but_not_its_other_methods()
    {
        var found = Named(nameof(MakesASquare));

        Assert.Contains("Square`1<Spot>..ctor", found);
        Assert.Contains("Square`1<Spot>..cctor", found);
        // MakesASquare never calls Size, but a virtual call through the base could reach it once
        // the object exists. Plain is not virtual and nobody calls it, so it must stay out.
        Assert.Contains("Square`1<Spot>.Size", found);
        Assert.DoesNotContain("Shape`1<Spot>.Plain", found);
    }
}
