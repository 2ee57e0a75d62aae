/*
 * Reflects over the types in the ExcelToObject namespace and collects each use of a type from
 * elsewhere. UsedTypes lists the types in a type's declaration, members and local variables, and
 * Flatten takes each of these apart before the test judges it. The instructions of a method body
 * are not read, only its locals.
 */
using System.Reflection;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

/// <summary>The workbook loader stands alone: it uses neither the engine, the framework nor the game.</summary>
public sealed class WorkbookDependencyTests
{
    [Fact]
    public void WorkbookLoaderUsesOnlyTheStandardLibrary()
    {
        Assembly assembly = typeof(ExcelToObject.ExcelReader).Assembly;
        var offenders = new List<string>();
        foreach (Type type in assembly.GetTypes().Where(t => t.Namespace == "ExcelToObject"))
        {
            foreach (Type used in UsedTypes(type).SelectMany(Flatten))
            {
                // A type passes if it is in the core library, in an assembly whose name starts
                // with System, or in the loader's own namespace.
                if (used.Assembly != typeof(object).Assembly && used.Assembly.GetName().Name?.StartsWith("System", StringComparison.Ordinal) != true
                    && used.Namespace != "ExcelToObject")
                    offenders.Add($"{type.FullName} uses {used.FullName}");
            }
        }
        Assert.Empty(offenders);
    }

    // A constructed type and its element and generic argument types.
    private static IEnumerable<Type> Flatten(Type t)
    {
        if (t.IsGenericParameter) yield break;
        // Arrays, by-ref types and pointers are unwrapped to the innermost element, so int[][]
        // yields just int.
        if (t.HasElementType)
        {
            foreach (Type e in Flatten(t.GetElementType()!)) yield return e;
            yield break;
        }
        // The constructed type comes before its arguments: List<Item> yields List<Item>, then
        // Item.
        yield return t;
        if (!t.IsGenericType) yield break;
        foreach (Type a in t.GetGenericArguments())
            foreach (Type e in Flatten(a)) yield return e;
    }

    private static IEnumerable<Type> UsedTypes(Type t)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        if (t.BaseType is not null) yield return t.BaseType;
        foreach (Type i in t.GetInterfaces()) yield return i;
        foreach (FieldInfo f in t.GetFields(all)) yield return f.FieldType;
        // GetMethods leaves constructors out, so they are joined on here.
        foreach (MethodBase m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (ParameterInfo p in m.GetParameters()) yield return p.ParameterType;
            MethodBody? body = m.GetMethodBody();
            // Abstract and interface methods have no body, hence no locals.
            if (body is null) continue;
            foreach (LocalVariableInfo l in body.LocalVariables) yield return l.LocalType;
        }
    }
}
