/*
 * Builds, in its constructor, a map from one assembly's types to their source paths and to the
 * assembly's own types they use. MapSources fills SourceOf from the PDB; Collect then runs for
 * each type definition and fills Uses from signatures and IL. Tokens picks the metadata tokens out
 * of a method's bytes, OfToken and OfType reduce them to type definitions, and SetProvider does
 * the same for whole signatures. Both maps are keyed by outermost type, so pass a handle through
 * Outer before a lookup. Names are read from the BuiltAssembly on demand, so it must stay open
 * while an instance is in use.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Game.Tests.Architecture;

/// <summary>
/// The types of one built assembly, each with the source folder it was written in (from the PDB) and
/// the assembly's own types it uses: base types, members' signatures, locals and every token in its code.
/// </summary>
sealed class TypeUses
{
    /// <summary>
    /// A type with neither a method tied to a document nor a debug record of its own has no entry,
    /// so look it up with TryGetValue.
    /// </summary>
    public readonly Dictionary<TypeDefinitionHandle, string> SourceOf = new();
    /// <summary>
    /// Every outermost type gets a set, even an empty one. A type's use of itself or of its nested
    /// types is in there too, so callers must allow for it.
    /// </summary>
    public readonly Dictionary<TypeDefinitionHandle, HashSet<TypeDefinitionHandle>> Uses = new();
    readonly BuiltAssembly _a;
    MetadataReader M => _a.Metadata;

    public TypeUses(BuiltAssembly a)
    {
        // Must be set before the two steps below, because M reads through it.
        _a = a;
        MapSources();
        foreach (var t in M.TypeDefinitions) Collect(t);
    }

    /// <summary>The outermost declaring type: closures and state machines count as the type that wrote them.</summary>
    public TypeDefinitionHandle Outer(TypeDefinitionHandle h)
    {
        while (true)
        {
            var d = M.GetTypeDefinition(h).GetDeclaringType();
            if (d.IsNil) return h;
            h = d;
        }
    }

    /// <summary>
    /// Climbs the declaring types, so a nested type reads Namespace.Outer+Inner. The namespace is
    /// added at the outermost level.
    /// </summary>
    public string Name(TypeDefinitionHandle h)
    {
        var t = M.GetTypeDefinition(h);
        var outer = t.GetDeclaringType();
        var name = M.GetString(t.Name);
        if (!outer.IsNil) return Name(outer) + "+" + name;
        var ns = M.GetString(t.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// The kind by which MapSources picks the debug records that name documents for a type.
    /// </summary>
    static readonly Guid TypeDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    void MapSources()
    {
        var pdb = _a.Pdb;
        foreach (var mh in M.MethodDefinitions)
        {
            var info = pdb.GetMethodDebugInformation(mh.ToDebugInformationHandle());
            // A nil document means no single file is recorded for this method, so another method
            // or the second pass has to name the type's source.
            if (info.Document.IsNil) continue;
            var type = Outer(M.GetMethodDefinition(mh).GetDeclaringType());
            // The first method with a document decides, so a partial class spread over several
            // files is filed under one of them.
            if (!SourceOf.ContainsKey(type)) SourceOf[type] = pdb.GetString(pdb.GetDocument(info.Document).Name);
        }
        // Types without code (enums, interfaces, plain records of fields) are named in a debug record of their own.
        foreach (var ch in pdb.CustomDebugInformation)
        {
            var cdi = pdb.GetCustomDebugInformation(ch);
            // The parent check guards the cast below, since these debug records can hang on other
            // kinds of entity as well.
            if (pdb.GetGuid(cdi.Kind) != TypeDocuments || cdi.Parent.Kind != HandleKind.TypeDefinition) continue;
            var type = Outer((TypeDefinitionHandle)cdi.Parent);
            if (SourceOf.ContainsKey(type)) continue;
            var blob = pdb.GetBlobReader(cdi.Value);
            if (blob.RemainingBytes == 0) continue;
            // The value is a run of compressed document numbers. The first is enough to name a
            // folder, and an empty value was skipped above.
            var doc = MetadataTokens.DocumentHandle(blob.ReadCompressedInteger());
            SourceOf[type] = pdb.GetString(pdb.GetDocument(doc).Name);
        }
    }

    void Collect(TypeDefinitionHandle h)
    {
        var outer = Outer(h);
        // A nested type and its outer type add to one shared set, whichever of them is collected
        // first.
        if (!Uses.TryGetValue(outer, out var set)) Uses[outer] = set = new HashSet<TypeDefinitionHandle>();
        void Add(IEnumerable<TypeDefinitionHandle> types) { foreach (var t in types) set.Add(Outer(t)); }

        var t = M.GetTypeDefinition(h);
        // Interfaces have no base type, and a base from another assembly yields nothing in OfType.
        if (!t.BaseType.IsNil) Add(OfType(t.BaseType));
        foreach (var ih in t.GetInterfaceImplementations()) Add(OfType(M.GetInterfaceImplementation(ih).Interface));
        foreach (var fh in t.GetFields()) Add(M.GetFieldDefinition(fh).DecodeSignature(Provider, null));
        foreach (var mh in t.GetMethods())
        {
            var m = M.GetMethodDefinition(mh);
            var sig = m.DecodeSignature(Provider, null);
            Add(sig.ReturnType);
            foreach (var p in sig.ParameterTypes) Add(p);
            // Address 0 means there is no IL body, as with abstract and interface methods. The
            // signature has already been counted by this point.
            if (m.RelativeVirtualAddress == 0) continue;
            var body = _a.PE.GetMethodBody(m.RelativeVirtualAddress);
            // Locals need a read of their own: opcodes refer to them by slot number and do not
            // name their type.
            if (!body.LocalSignature.IsNil)
                foreach (var local in M.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(Provider, null)) Add(local);
            foreach (var token in Tokens(body.GetILBytes())) Add(OfToken(token));
        }
    }

    /// <summary>
    /// Using a member counts as using the type that declares it, so a static call adds that type
    /// even when no signature mentions it.
    /// </summary>
    IEnumerable<TypeDefinitionHandle> OfToken(int token)
    {
        var handle = MetadataTokens.EntityHandle(token);
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
            case HandleKind.TypeReference:
            case HandleKind.TypeSpecification:
                return OfType(handle);
            case HandleKind.MethodDefinition:
                return new[] { M.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType() };
            case HandleKind.FieldDefinition:
                return new[] { M.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType() };
            case HandleKind.MemberReference:
                // A specification is a constructed type: calling Add on a list of one of our types
                // counts that element type. Parents that are plain type references lie outside
                // this assembly.
                var parent = M.GetMemberReference((MemberReferenceHandle)handle).Parent;
                return parent.Kind is HandleKind.TypeDefinition or HandleKind.TypeSpecification ? OfType(parent) : Array.Empty<TypeDefinitionHandle>();
            case HandleKind.MethodSpecification:
                var spec = M.GetMethodSpecification((MethodSpecificationHandle)handle);
                // A generic call counts twice over: the type declaring the method, found by going
                // through OfToken again, and the type arguments.
                return OfToken(MetadataTokens.GetToken(spec.Method)).Concat(spec.DecodeSignature(Provider, null).SelectMany(x => x));
            default:
                return Array.Empty<TypeDefinitionHandle>();
        }
    }

    /// <summary>
    /// Type references fall to the last arm and yield nothing, since they name types of other
    /// assemblies.
    /// </summary>
    IEnumerable<TypeDefinitionHandle> OfType(EntityHandle h) => h.Kind switch
    {
        HandleKind.TypeDefinition => new[] { (TypeDefinitionHandle)h },
        HandleKind.TypeSpecification => M.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(Provider, null),
        _ => Array.Empty<TypeDefinitionHandle>(),
    };

    SetProvider? _provider;
    /// <summary>
    /// One provider serves every decode, as it keeps nothing from one signature to the next.
    /// </summary>
    SetProvider Provider => _provider ??= new SetProvider(this);

    /// <summary>Reads a signature as the set of this assembly's types in it.</summary>
    sealed class SetProvider : ISignatureTypeProvider<IEnumerable<TypeDefinitionHandle>, object?>
    {
        static readonly TypeDefinitionHandle[] None = Array.Empty<TypeDefinitionHandle>();
        readonly TypeUses _u;
        public SetProvider(TypeUses u) => _u = u;
        /// <summary>
        /// Arrays, pointers, by-refs and pinned types pass on their element's set, so an array of a
        /// type counts as that type.
        /// </summary>
        public IEnumerable<TypeDefinitionHandle> GetArrayType(IEnumerable<TypeDefinitionHandle> e, ArrayShape s) => e;
        public IEnumerable<TypeDefinitionHandle> GetByReferenceType(IEnumerable<TypeDefinitionHandle> e) => e;
        public IEnumerable<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<IEnumerable<TypeDefinitionHandle>> s) => s.ParameterTypes.SelectMany(x => x).Concat(s.ReturnType);
        /// <summary>
        /// The arguments count beside the generic type, so a framework list of one of our types
        /// still yields our type.
        /// </summary>
        public IEnumerable<TypeDefinitionHandle> GetGenericInstantiation(IEnumerable<TypeDefinitionHandle> g, ImmutableArray<IEnumerable<TypeDefinitionHandle>> args) => g.Concat(args.SelectMany(x => x));
        /// <summary>
        /// An open type parameter names no type. What is bound to it is counted where an
        /// instantiation is decoded.
        /// </summary>
        public IEnumerable<TypeDefinitionHandle> GetGenericMethodParameter(object? c, int i) => None;
        public IEnumerable<TypeDefinitionHandle> GetGenericTypeParameter(object? c, int i) => None;
        /// <summary>
        /// The modifier is dropped and the type it decorates is kept.
        /// </summary>
        public IEnumerable<TypeDefinitionHandle> GetModifiedType(IEnumerable<TypeDefinitionHandle> m, IEnumerable<TypeDefinitionHandle> u, bool r) => u;
        public IEnumerable<TypeDefinitionHandle> GetPinnedType(IEnumerable<TypeDefinitionHandle> e) => e;
        public IEnumerable<TypeDefinitionHandle> GetPointerType(IEnumerable<TypeDefinitionHandle> e) => e;
        public IEnumerable<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode c) => None;
        public IEnumerable<TypeDefinitionHandle> GetSZArrayType(IEnumerable<TypeDefinitionHandle> e) => e;
        public IEnumerable<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader r, TypeDefinitionHandle h, byte k) => new[] { h };
        public IEnumerable<TypeDefinitionHandle> GetTypeFromReference(MetadataReader r, TypeReferenceHandle h, byte k) => None;
        public IEnumerable<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader r, object? c, TypeSpecificationHandle h, byte k) =>
            r.GetTypeSpecification(h).DecodeSignature(this, c);
    }

    /// <summary>
    /// Keyed by the opcode's 16-bit value, in which two-byte opcodes are negative: ceq, bytes FE
    /// 01, has the key -511. Tokens needs the unchecked cast to arrive at the same key.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Every metadata token in a method's code.</summary>
    static IEnumerable<int> Tokens(byte[]? il)
    {
        if (il == null) yield break;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[i++]));
            var op = OpCodesByValue[value];
            // Each operand must be skipped by its exact width. One wrong step would leave i inside
            // an operand, and its bytes would be read as opcodes.
            switch (op.OperandType)
            {
                case OperandType.InlineField: case OperandType.InlineMethod: case OperandType.InlineType: case OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, i); i += 4; break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte targets, so three
                    // targets take 4 + 4 * 3 = 16 bytes.
                    int n = BitConverter.ToInt32(il, i); i += 4 + 4 * n; break;
                case OperandType.InlineI8: case OperandType.InlineR: i += 8; break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget: case OperandType.ShortInlineI: case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                default: i += 4; break; // InlineBrTarget, InlineI, InlineSig, InlineString, ShortInlineR
            }
        }
    }
}
