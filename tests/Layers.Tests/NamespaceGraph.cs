/*
 * Builds a directed graph of namespace uses from a compiled assembly's metadata and IL, then finds
 * the cycles in it. Of opens the file and runs a Reader over its type definitions; the Reader has
 * Signatures flatten signatures and tokens into outermost type names and passes these to Add,
 * through which edges are written. AddSources may then add uses read from source text. It has to
 * run after Of, since it recognises a namespace by its being a key of edges already. Cycles,
 * Targets, Example and Describe just read the finished graph.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace Vantor.Layers.Tests;

/// <summary>
/// Which namespace of an assembly uses which, read from its metadata: base types, interfaces, generic constraints,
/// attributes, the signatures of fields, methods, properties and locals, and every type, method and field a method
/// body names. A nested or compiler-generated type (closures, iterators, lambdas) counts as its outermost type.
/// </summary>
public sealed class NamespaceGraph
{
    /// <summary>For each namespace defined in the assembly, the namespaces it uses, each with one example use.</summary>
    public IReadOnlyDictionary<string, Dictionary<string, string>> Edges => edges;
    /// <summary>
    /// Holds namespaces that occur as a user. One that is merely used, such as a library's, is a
    /// target in the inner dictionaries but no key here.
    /// </summary>
    public IReadOnlyCollection<string> Namespaces => edges.Keys;

    /// <summary>
    /// The outer key is the using namespace, the inner key the used one, and the value the first
    /// example found for that pair.
    /// </summary>
    readonly Dictionary<string, Dictionary<string, string>> edges = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the assembly again from its file on disk, so it needs one that was loaded from a file.
    /// </summary>
    public static NamespaceGraph Of(Assembly assembly) => Of(assembly.Location);

    /// <summary>
    /// With keepAllUses false, AllUses stays null and Add skips the full record, keeping one
    /// example per edge.
    /// </summary>
    public static NamespaceGraph Of(string path, bool keepAllUses = false)
    {
        // The metadata reader works on memory that the PEReader owns, so both must stay open until
        // ReadAll returns. The graph keeps plain strings and can outlive them.
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var graph = new NamespaceGraph { AllUses = keepAllUses ? [] : null };
        new Reader(pe, pe.GetMetadataReader(), graph).ReadAll();
        return graph;
    }

    /// <summary>
    /// The order of steps matters: the key is made and the full record kept before a use within one
    /// namespace is turned away.
    /// </summary>
    void Add(string from, string to, string example)
    {
        // Types in the global namespace have an empty name here and take no part in the graph, on
        // either end.
        if (from.Length == 0 || to.Length == 0) return;
        if (!edges.TryGetValue(from, out var targets)) edges[from] = targets = new(StringComparer.Ordinal);
        AllUses?.Add($"{from} -> {to}: {example}");
        // A self-use has by now registered the namespace as a key, but is stored as no edge, so no
        // node points at itself.
        if (from == to) return;
        // TryAdd keeps the first example; later uses of the same pair leave it unchanged.
        targets.TryAdd(to, example);
    }

    /// <summary>When set before reading, every use found (for looking into a graph, not for checks).</summary>
    public HashSet<string>? AllUses;

    /// <summary>
    /// Adds what the source files under <paramref name="folder"/> name that metadata does not show (a constant, an
    /// enum value): the namespaces each file imports, and the types it names qualified by a namespace
    /// (<c>Scenes.GameScenes.Start</c>), both of those defined under <paramref name="rootNamespace"/>.
    /// </summary>
    public void AddSources(string folder, string rootNamespace)
    {
        // Matches the file-scoped form, with its semicolon. A file using a block namespace gets no
        // match and is filtered out below.
        var declares = new Regex(@"^namespace ([\w.]+)\s*;", RegexOptions.Multiline);
        // Takes the name after a plain, static or alias import: "using X = A.B.T;" captures A.B.T.
        var imports = new Regex(@"^using (?:static )?(?:\w+ = )?([\w.]+);", RegexOptions.Multiline);
        // Anchored at the line start without indentation, so nested types are not collected.
        var typeDecl = new Regex(@"^(?:public |internal )?(?:sealed |static |abstract |partial |readonly )*(?:class|record|enum|struct|interface|record struct) (\w+)", RegexOptions.Multiline);
        var files = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(folder, f).StartsWith("obj", StringComparison.Ordinal) && !Path.GetRelativePath(folder, f).StartsWith("bin", StringComparison.Ordinal))
            .Select(f => (Rel: Path.GetRelativePath(folder, f), Text: File.ReadAllText(f)))
            .Select(f => (f.Rel, f.Text, Ns: declares.Match(f.Text) is { Success: true } m ? m.Groups[1].Value : ""))
            .Where(f => f.Ns.Length > 0)
            .ToList();
        // Files that share a namespace are merged into one set of type names, which later decides
        // whether a qualified name really names a type.
        var types = files.GroupBy(f => f.Ns).ToDictionary(g => g.Key, g => g.SelectMany(f => typeDecl.Matches(f.Text).Select(m => m.Groups[1].Value)).ToHashSet());
        // The root prefix is optional in the pattern, the rest is required. With root A and
        // namespace A.B.C it finds B.C.T and A.B.C.T, while the lookbehind rejects X.B.C.T. The
        // root namespace itself gets no pattern, as nothing would be left to look for.
        var qualified = types.Keys.Where(n => n.StartsWith(rootNamespace + ".", StringComparison.Ordinal))
            .Select(n => (Ns: n, Pattern: new Regex(@"(?<![\w.])(?:" + Regex.Escape(rootNamespace) + @"\.)?" + Regex.Escape(n[(rootNamespace.Length + 1)..]) + @"\.(\w+)")))
            .ToList();
        foreach (var (rel, text, ns) in files)
        {
            // The name loses its last segment until it is a known namespace: for the alias target
            // A.B.T, A.B is tried next. A library import runs out of dots without a match.
            foreach (Match u in imports.Matches(text))
            {
                // An alias or a static import names a type: its namespace is what is imported.
                var name = u.Groups[1].Value;
                while (!edges.ContainsKey(name) && name.LastIndexOf('.') is > 0 and var dot) name = name[..dot];
                // Checked again because the loop also ends on a single segment that is not a key.
                if (edges.ContainsKey(name)) Add(ns, name, $"{rel} imports it");
            }
            // Import lines are removed first, or the target of an alias or static import would be
            // reported a second time as a name used in the code.
            var code = imports.Replace(text, "");
            // The word after the namespace must be a type declared there, so a chain of members
            // that merely looks like the namespace is passed over. The first real hit serves as
            // the example.
            foreach (var (target, pattern) in qualified)
                if (target != ns && pattern.Matches(code).FirstOrDefault(m => types[target].Contains(m.Groups[1].Value)) is { } hit)
                    Add(ns, target, $"{rel} names {hit.Value}");
        }
    }

    /// <summary>Every cycle as the namespaces of one strongly connected set (two or more), each with the uses that close it.</summary>
    public List<List<string>> Cycles(Func<string, bool> include)
    {
        // Sorted, as Targets is, so the same graph gives the same sets in the same order on each
        // run.
        var nodes = edges.Keys.Where(include).OrderBy(n => n, StringComparer.Ordinal).ToList();
        // Tarjan's algorithm: index is the order of first visit, low the smallest index found
        // reachable among nodes still on the stack. Take edges A to E, E to L and L to E. They get
        // 0, 1 and 2; L sees E on the stack and its low becomes 1, so E closes the set {E, L}. A
        // is then popped alone and dropped.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        int counter = 0;

        // Recurses once per step along a path, so the depth can reach the number of namespaces.
        void Visit(string v)
        {
            index[v] = low[v] = counter++;
            stack.Push(v); onStack.Add(v);
            foreach (var w in Targets(v).Where(include))
            {
                // Without a key the target is not defined in this assembly; it has no outgoing
                // edges and cannot close a cycle.
                if (!edges.ContainsKey(w)) continue;
                // The target must be finished before its low is read, as the visit is what lowers
                // it. A target visited earlier but off the stack belongs to a set already closed
                // and must not lower v.
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // A lower value means v reaches an earlier node; it stays on the stack for that node
            // to collect.
            if (low[v] != index[v]) return;
            var set = new List<string>();
            string x;
            // What lies above v on the stack is the rest of its set, so popping ends with v
            // itself.
            do { x = stack.Pop(); onStack.Remove(x); set.Add(x); } while (x != v);
            // A single namespace is no cycle.
            if (set.Count > 1) result.Add(set.OrderBy(n => n, StringComparer.Ordinal).ToList());
        }

        // One start may not reach the whole graph, so each node still unvisited starts its own
        // search.
        foreach (var n in nodes) if (!index.ContainsKey(n)) Visit(n);
        return result;
    }

    /// <summary>
    /// An unknown namespace gives an empty sequence instead of an exception.
    /// </summary>
    public IEnumerable<string> Targets(string from) =>
        edges.TryGetValue(from, out var t) ? t.Keys.OrderBy(n => n, StringComparer.Ordinal) : [];

    /// <summary>
    /// Throws KeyNotFoundException when there is no such edge; Describe takes its pairs from
    /// Targets, so they exist.
    /// </summary>
    public string Example(string from, string to) => edges[from][to];

    /// <summary>A cycle's uses written out, one line per edge inside the set.</summary>
    public string Describe(IReadOnlyCollection<string> cycle) =>
        string.Join("\n", cycle.SelectMany(a => Targets(a).Where(cycle.Contains).Select(b => $"  {a} -> {b}: {Example(a, b)}")));

    /// <summary>
    /// Walks the metadata with two pieces of running state, currentNs and currentSite. They must be
    /// set before Use, UseAll, Constraints or Attributes is called, since UseAll labels what it
    /// finds with them.
    /// </summary>
    sealed class Reader(PEReader pe, MetadataReader md, NamespaceGraph graph)
    {
        /// <summary>
        /// Maps each opcode to its operand kind, which gives the bytes to step over. Keys are
        /// signed 16-bit, so two-byte opcodes are negative: ceq, 0xFE01, is -511.
        /// </summary>
        static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value, o => o.OperandType);

        readonly Signatures signatures = new(md);
        string currentNs = "";
        string currentSite = "";

        public void ReadAll()
        {
            // Nested types are listed here in their own right, so the bodies of closures and
            // iterators are reached without descending from the outer type.
            foreach (var handle in md.TypeDefinitions)
            {
                var type = md.GetTypeDefinition(handle);
                currentNs = OuterNamespace(handle);
                if (currentNs.Length == 0) continue;
                // Registers the namespace even if it uses nothing. Cycles and AddSources depend on
                // these keys.
                graph.Add(currentNs, currentNs, "");
                var typeName = OuterName(handle);

                currentSite = typeName;
                // Interfaces have no base type, so the handle can be nil.
                if (!type.BaseType.IsNil) Use(type.BaseType);
                foreach (var i in type.GetInterfaceImplementations()) Use(md.GetInterfaceImplementation(i).Interface);
                Constraints(type.GetGenericParameters());
                Attributes(type.GetCustomAttributes());

                foreach (var f in type.GetFields())
                {
                    var field = md.GetFieldDefinition(f);
                    currentSite = $"{typeName}.{md.GetString(field.Name)}";
                    // The decoding context is null because generic parameters decode to nothing
                    // and need no lookup.
                    UseAll(field.DecodeSignature(signatures, null));
                    Attributes(field.GetCustomAttributes());
                }
                foreach (var p in type.GetProperties())
                {
                    var property = md.GetPropertyDefinition(p);
                    currentSite = $"{typeName}.{md.GetString(property.Name)}";
                    var sig = property.DecodeSignature(signatures, null);
                    UseAll(sig.ReturnType); foreach (var t in sig.ParameterTypes) UseAll(t);
                    Attributes(property.GetCustomAttributes());
                }
                foreach (var m in type.GetMethods()) Method(typeName, md.GetMethodDefinition(m));
            }
        }

        /// <summary>
        /// Reads the declaration first, then locals, catch types and the IL stream.
        /// </summary>
        void Method(string typeName, MethodDefinition method)
        {
            currentSite = $"{typeName}.{md.GetString(method.Name)}";
            var sig = method.DecodeSignature(signatures, null);
            UseAll(sig.ReturnType); foreach (var t in sig.ParameterTypes) UseAll(t);
            Constraints(method.GetGenericParameters());
            Attributes(method.GetCustomAttributes());
            // Abstract and extern methods have no IL body, which shows as address zero.
            if (method.RelativeVirtualAddress == 0) return;
            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil)
                foreach (var t in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(signatures, null)) UseAll(t);
            // Finally, fault and filter regions carry no catch type.
            foreach (var region in body.ExceptionRegions) if (!region.CatchType.IsNil) Use(region.CatchType);
            var il = body.GetILReader();
            // There are no markers between instructions: each operand must be passed by its exact
            // size, or operand bytes would be taken for opcodes from there on.
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // 0xFE opens a two-byte opcode. The unchecked cast wraps it to the negative value
                // used as key in Operands.
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                switch (Operands[code])
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget: case OperandType.ShortInlineI: case OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8: case OperandType.InlineR: il.Offset += 8; break;
                    // A switch holds a count and then that many 4-byte offsets: with 3 targets, 4
                    // bytes are read and 12 skipped.
                    case OperandType.InlineSwitch: var targets = il.ReadInt32(); il.Offset += 4 * targets; break;
                    // These operands are metadata tokens for types or members, read as 4 bytes and
                    // resolved by Use.
                    case OperandType.InlineField: case OperandType.InlineMethod: case OperandType.InlineTok: case OperandType.InlineType:
                        Use(MetadataTokens.EntityHandle(il.ReadInt32())); break;
                    // The remaining kinds, among them long branches, 32-bit integers, floats and
                    // string tokens, take 4 bytes. A string token is no entity handle and cannot
                    // go to Use.
                    default: il.Offset += 4; break;
                }
            }
        }

        void Constraints(GenericParameterHandleCollection parameters)
        {
            foreach (var g in parameters)
                foreach (var c in md.GetGenericParameter(g).GetConstraints()) Use(md.GetGenericParameterConstraint(c).Type);
        }

        /// <summary>
        /// The constructor leads Use to the attribute's type; argument values are not decoded.
        /// </summary>
        void Attributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var a in attributes) Use(md.GetCustomAttribute(a).Constructor);
        }

        void UseAll(ImmutableArray<TypeName> types)
        {
            foreach (var t in types) graph.Add(currentNs, t.Namespace, $"{currentSite} uses {t.Name}");
        }

        /// <summary>
        /// Reduces a token to type names. For a member that is its declaring type; the parameter
        /// and return types of a called method are not added at the call.
        /// </summary>
        void Use(EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition: case HandleKind.TypeReference: case HandleKind.TypeSpecification:
                    UseAll(signatures.Of(handle)); break;
                case HandleKind.MethodDefinition:
                    UseAll(signatures.Of(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType())); break;
                case HandleKind.FieldDefinition:
                    UseAll(signatures.Of(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType())); break;
                case HandleKind.MemberReference:
                    // The parent is usually a type, but a method definition for a vararg call; a
                    // module reference names no type and is ignored.
                    var parent = md.GetMemberReference((MemberReferenceHandle)handle).Parent;
                    if (parent.Kind == HandleKind.MethodDefinition) Use(parent);
                    else if (parent.Kind is HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification) UseAll(signatures.Of(parent));
                    break;
                case HandleKind.MethodSpecification:
                    var generic = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // A generic call counts twice over: the method's owner here, then its type
                    // arguments below.
                    Use(generic.Method);
                    foreach (var t in generic.DecodeSignature(signatures, null)) UseAll(t);
                    break;
            }
        }

        /// <summary>
        /// A nested type's own namespace is empty in metadata, so the outermost type must be found
        /// first.
        /// </summary>
        string OuterNamespace(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            while (type.IsNested) type = md.GetTypeDefinition(type.GetDeclaringType());
            return md.GetString(type.Namespace);
        }

        string OuterName(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            while (type.IsNested) type = md.GetTypeDefinition(type.GetDeclaringType());
            return md.GetString(type.Name);
        }
    }

    readonly record struct TypeName(string Namespace, string Name);

    /// <summary>Decodes a signature into the namespaces of every type it names (generic arguments included).</summary>
    sealed class Signatures(MetadataReader md) : ISignatureTypeProvider<ImmutableArray<TypeName>, object?>
    {
        /// <summary>
        /// The kind byte is passed as 0 because neither method looks at it. Handles of other kinds
        /// give an empty array.
        /// </summary>
        public ImmutableArray<TypeName> Of(EntityHandle handle) => handle.Kind switch
        {
            HandleKind.TypeDefinition => GetTypeFromDefinition(md, (TypeDefinitionHandle)handle, 0),
            HandleKind.TypeReference => GetTypeFromReference(md, (TypeReferenceHandle)handle, 0),
            HandleKind.TypeSpecification => md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null),
            _ => [],
        };

        public ImmutableArray<TypeName> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            var type = reader.GetTypeDefinition(handle);
            while (type.IsNested) type = reader.GetTypeDefinition(type.GetDeclaringType());
            return [new(reader.GetString(type.Namespace), reader.GetString(type.Name))];
        }

        public ImmutableArray<TypeName> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            // A nested reference has its enclosing type's reference as scope; the climb ends at an
            // assembly or module scope.
            var type = reader.GetTypeReference(handle);
            while (type.ResolutionScope.Kind == HandleKind.TypeReference) type = reader.GetTypeReference((TypeReferenceHandle)type.ResolutionScope);
            return [new(reader.GetString(type.Namespace), reader.GetString(type.Name))];
        }

        public ImmutableArray<TypeName> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);

        /// <summary>
        /// Dictionary&lt;string, List&lt;Foo&gt;&gt; yields Dictionary, List and Foo; string is a
        /// primitive and adds nothing.
        /// </summary>
        public ImmutableArray<TypeName> GetGenericInstantiation(ImmutableArray<TypeName> genericType, ImmutableArray<ImmutableArray<TypeName>> typeArguments) =>
            genericType.AddRange(typeArguments.SelectMany(a => a));

        public ImmutableArray<TypeName> GetPrimitiveType(PrimitiveTypeCode typeCode) => [];
        /// <summary>
        /// Arrays, references, pointers and pinned locals add no name of their own, so the
        /// element's names pass through unchanged.
        /// </summary>
        public ImmutableArray<TypeName> GetSZArrayType(ImmutableArray<TypeName> elementType) => elementType;
        public ImmutableArray<TypeName> GetArrayType(ImmutableArray<TypeName> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeName> GetByReferenceType(ImmutableArray<TypeName> elementType) => elementType;
        public ImmutableArray<TypeName> GetPointerType(ImmutableArray<TypeName> elementType) => elementType;
        public ImmutableArray<TypeName> GetPinnedType(ImmutableArray<TypeName> elementType) => elementType;
        /// <summary>
        /// The modifier type is dropped, so markers such as the one on init setters make no edge.
        /// </summary>
        public ImmutableArray<TypeName> GetModifiedType(ImmutableArray<TypeName> modifier, ImmutableArray<TypeName> unmodifiedType, bool isRequired) => unmodifiedType;
        /// <summary>
        /// A type parameter names no type; its constraints are read by the Reader and real
        /// arguments come from instantiations.
        /// </summary>
        public ImmutableArray<TypeName> GetGenericMethodParameter(object? context, int index) => [];
        public ImmutableArray<TypeName> GetGenericTypeParameter(object? context, int index) => [];
        public ImmutableArray<TypeName> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeName>> signature) =>
            signature.ReturnType.AddRange(signature.ParameterTypes.SelectMany(p => p));
    }
}
