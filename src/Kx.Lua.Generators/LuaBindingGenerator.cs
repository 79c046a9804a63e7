using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Kx.Lua.Generators;

/// <summary>
/// Finds the types a compilation makes script-visible — the <c>LuaTypes.Register</c>,
/// <c>Expose</c> and <c>ExposeValue</c> calls with their <c>Members</c>, <c>Indexed</c> and
/// <c>Extensions</c> lists, and the types marked <c>[LuaCallable]</c> — and writes each one's
/// member table with straight thunks, added to the binding by a module initializer.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    private const string LuaTypesName = "Kx.Lua.LuaTypes";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var calls = context.SyntaxProvider.CreateSyntaxProvider(
            static (node, _) => node is InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax access } &&
                access.Name.Identifier.ValueText is "Register" or "Expose" or "ExposeValue",
            static (ctx, _) => (InvocationExpressionSyntax)ctx.Node).Collect();
        context.RegisterSourceOutput(context.CompilationProvider.Combine(calls), static (spc, input) => Generate(spc, input.Left, input.Right));
    }

    private static void Generate(SourceProductionContext context, Compilation compilation, ImmutableArray<InvocationExpressionSyntax> calls)
    {
        if (compilation.GetTypeByMetadataName(LuaTypesName) is null)
        {
            return;
        }

        var types = new Dictionary<ITypeSymbol, ExposedType>(SymbolEqualityComparer.Default);
        ExposedType For(INamedTypeSymbol type)
        {
            if (!types.TryGetValue(type, out var exposed))
            {
                types[type] = exposed = new ExposedType(type);
            }

            return exposed;
        }

        foreach (var call in calls)
        {
            var model = compilation.GetSemanticModel(call.SyntaxTree);
            if (model.GetSymbolInfo(call).Symbol is not IMethodSymbol method || method.ContainingType.ToDisplayString() != LuaTypesName)
            {
                continue;
            }

            var type = method.IsGenericMethod
                ? method.TypeArguments[0] as INamedTypeSymbol
                : call.ArgumentList.Arguments.FirstOrDefault()?.Expression is TypeOfExpressionSyntax typeOf ? model.GetTypeInfo(typeOf.Type).Type as INamedTypeSymbol : null;
            if (type is null || type.IsUnboundGenericType || type.TypeKind == TypeKind.Error)
            {
                continue;
            }

            var exposed = For(type);
            SyntaxNode node = call;
            while (node.Parent is MemberAccessExpressionSyntax access && access.Parent is InvocationExpressionSyntax next)
            {
                var args = next.ArgumentList.Arguments.Select(a => a.Expression);
                switch (access.Name.Identifier.ValueText)
                {
                    case "Members":
                        foreach (var arg in args)
                        {
                            Names(compilation, arg, exposed.Listed);
                        }

                        break;
                    case "Indexed":
                        foreach (var arg in args)
                        {
                            Names(compilation, arg, exposed.Indexed);
                        }

                        break;
                    case "Extensions":
                        foreach (var arg in args)
                        {
                            if (arg is TypeOfExpressionSyntax extension && model.GetTypeInfo(extension.Type).Type is INamedTypeSymbol extensionType)
                            {
                                For(extensionType).IsExtensionClass = true;
                            }
                        }

                        break;
                }

                node = next;
            }
        }

        foreach (var type in MarkedTypes(compilation.Assembly.GlobalNamespace))
        {
            For(type);
        }

        var registry = new StringBuilder();
        var number = 0;
        foreach (var exposed in types.Values.OrderBy(t => t.Type.ToDisplayString()))
        {
            if (!compilation.IsSymbolAccessibleWithin(exposed.Type, compilation.Assembly) || exposed.Type.TypeKind == TypeKind.Enum)
            {
                continue;
            }

            var className = "LuaBindings_" + number++ + "_" + Sanitize(exposed.Type.Name);
            var source = new BindingWriter(compilation, exposed, className).Write();
            if (source is null)
            {
                continue;
            }

            context.AddSource(className + ".g.cs", SourceText.From(source, Encoding.UTF8));
            registry.Append("        global::Kx.Lua.LuaGeneratedTypes.Add(typeof(").Append(BindingWriter.Name(exposed.Type)).Append("), ").Append(className).AppendLine(".Members);");
        }

        if (registry.Length == 0)
        {
            return;
        }

        context.AddSource("LuaBindings.g.cs", SourceText.From($$"""
            // <auto-generated/>
            namespace Kx.Lua.Generated;

            /// <summary>Hands this assembly's generated member tables to the binding when the assembly loads.</summary>
            internal static class LuaBindings
            {
                [global::System.Runtime.CompilerServices.ModuleInitializer]
                internal static void Add()
                {
            {{registry}}    }
            }

            """, Encoding.UTF8));
    }

    /// <summary>The member names an argument of a list call stands for: constants, arrays, collection expressions, and locals or fields holding them.</summary>
    private static void Names(Compilation compilation, ExpressionSyntax expression, HashSet<string> into)
    {
        var model = compilation.GetSemanticModel(expression.SyntaxTree);
        var constant = model.GetConstantValue(expression);
        if (constant.HasValue)
        {
            if (constant.Value is string name)
            {
                into.Add(name);
            }

            return;
        }

        switch (expression)
        {
            case CollectionExpressionSyntax collection:
                foreach (var element in collection.Elements)
                {
                    if (element is ExpressionElementSyntax item)
                    {
                        Names(compilation, item.Expression, into);
                    }
                    else if (element is SpreadElementSyntax spread)
                    {
                        Names(compilation, spread.Expression, into);
                    }
                }

                break;
            case ArrayCreationExpressionSyntax { Initializer: { } initializer }:
                foreach (var item in initializer.Expressions)
                {
                    Names(compilation, item, into);
                }

                break;
            case ImplicitArrayCreationExpressionSyntax array:
                foreach (var item in array.Initializer.Expressions)
                {
                    Names(compilation, item, into);
                }

                break;
            case IdentifierNameSyntax or MemberAccessExpressionSyntax:
                var symbol = model.GetSymbolInfo(expression).Symbol;
                if (symbol is ILocalSymbol or IFieldSymbol)
                {
                    foreach (var reference in symbol.DeclaringSyntaxReferences)
                    {
                        if (reference.GetSyntax() is VariableDeclaratorSyntax { Initializer.Value: { } value })
                        {
                            Names(compilation, value, into);
                        }
                    }
                }

                break;
        }
    }

    private static IEnumerable<INamedTypeSymbol> MarkedTypes(INamespaceSymbol ns)
    {
        foreach (var member in ns.GetMembers())
        {
            if (member is INamespaceSymbol inner)
            {
                foreach (var type in MarkedTypes(inner))
                {
                    yield return type;
                }
            }
            else if (member is INamedTypeSymbol type)
            {
                foreach (var marked in MarkedTypes(type))
                {
                    yield return marked;
                }
            }
        }
    }

    private static IEnumerable<INamedTypeSymbol> MarkedTypes(INamedTypeSymbol type)
    {
        if (!type.IsGenericType && BindingWriter.HasAttribute(type, BindingWriter.CallableAttribute))
        {
            yield return type;
        }

        foreach (var nested in type.GetTypeMembers())
        {
            foreach (var marked in MarkedTypes(nested))
            {
                yield return marked;
            }
        }
    }

    private static string Sanitize(string name) => new(name.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
}
