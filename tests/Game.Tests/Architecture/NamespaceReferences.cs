/*
 * Opens a built assembly as a file, without loading it for execution, and lists which of its own
 * types use which others. Read starts the nested Reader, whose Run walks the type definitions and
 * sends what it meets through Use, UseAll or UseName. These end in Found, which lifts nested types
 * to their outermost type and adds a record to one shared set. SignatureProvider flattens
 * signatures into type handles, and AttributeProvider turns attribute arguments into names. Read
 * also returns references inside a single namespace; a caller that wants only the crossings passes
 * the list to Across.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Game.Tests.Architecture;

/// <summary>One type of an assembly using another type of the same assembly, by their namespaces.</summary>
public sealed record NamespaceReference(string From, string To, string FromType, string ToType);

/// <summary>
/// Reads, from a built assembly's metadata, which of its own types each of its types uses: base types and
/// interfaces, the types in field, method, property and local signatures, generic constraints, attributes (and the
/// types they name), and every type, field and method the method bodies touch. A nested type counts as its outermost
/// declaring type, so a lambda's closure counts as the type that wrote the lambda.
/// </summary>
public static class NamespaceReferences
{
    /// <summary>
    /// The file and the PE reader must stay open until Run returns, because method bodies are
    /// fetched through them during the walk. The result is a finished list of plain strings, so it
    /// stays usable once both are disposed; a lazy sequence would not.
    /// </summary>
    public static IReadOnlyList<NamespaceReference> Read(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var reader = new Reader(md, pe);
        return reader.Run();
    }

    /// <summary>The references that cross from one namespace into another, one per pair of types.</summary>
    public static IReadOnlyList<NamespaceReference> Across(IEnumerable<NamespaceReference> references) =>
        references.Where(r => r.From != r.To).Distinct().ToList();

    /// <summary>
    /// Serves one assembly, since a handle means something only to the metadata reader that issued
    /// it. In its methods the owner is the outermost type that Run worked out, so nested code is
    /// charged to its top-level type without further checks.
    /// </summary>
    private sealed class Reader(MetadataReader md, PEReader pe)
    {
        /// <summary>
        /// Records compare by value, so a type that calls another a hundred times still leaves one
        /// entry.
        /// </summary>
        private readonly HashSet<NamespaceReference> _found = new();
        private readonly SignatureProvider _signatures = new();
        /// <summary>
        /// Keyed by the signed 16-bit opcode value: one-byte opcodes are 0 to 255, while two-byte
        /// ones start with 0xFE and come out negative, such as ceq, 0xFE01, which is -511.
        /// </summary>
        private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value);

        public IReadOnlyList<NamespaceReference> Run()
        {
            // Nested types have rows of their own in this table, so their members are covered here
            // and nothing needs to descend into them.
            foreach (var handle in md.TypeDefinitions)
            {
                var owner = Outermost(handle);
                // The namespace is asked of the outermost type because metadata leaves a nested
                // type's own namespace empty. Types outside any namespace are skipped, as their
                // references could not be compared by namespace.
                if (Namespace(owner).Length == 0 || Generated(owner)) continue;
                var type = md.GetTypeDefinition(handle);
                // The base type is nil for an interface, which Use ignores.
                Use(owner, type.BaseType);
                foreach (var i in type.GetInterfaceImplementations()) Use(owner, md.GetInterfaceImplementation(i).Interface);
                Attributes(owner, type.GetCustomAttributes());
                Constraints(owner, type.GetGenericParameters());
                foreach (var f in type.GetFields())
                {
                    var field = md.GetFieldDefinition(f);
                    UseAll(owner, field.DecodeSignature(_signatures, null));
                    Attributes(owner, field.GetCustomAttributes());
                }
                foreach (var p in type.GetProperties())
                {
                    var property = md.GetPropertyDefinition(p);
                    var sig = property.DecodeSignature(_signatures, null);
                    UseAll(owner, sig.ReturnType);
                    // Only indexers have parameters here; a plain property gives an empty list.
                    foreach (var t in sig.ParameterTypes) UseAll(owner, t);
                    Attributes(owner, property.GetCustomAttributes());
                }
                foreach (var e in type.GetEvents())
                {
                    var ev = md.GetEventDefinition(e);
                    Use(owner, ev.Type);
                    Attributes(owner, ev.GetCustomAttributes());
                }
                foreach (var m in type.GetMethods()) Method(owner, m);
            }
            return _found.ToList();
        }

        /// <summary>
        /// Records what the method's signature, attributes and constraints name, then what its
        /// locals and instructions touch. The body comes last because some methods have none.
        /// </summary>
        private void Method(TypeDefinitionHandle owner, MethodDefinitionHandle handle)
        {
            var method = md.GetMethodDefinition(handle);
            var sig = method.DecodeSignature(_signatures, null);
            UseAll(owner, sig.ReturnType);
            foreach (var t in sig.ParameterTypes) UseAll(owner, t);
            Attributes(owner, method.GetCustomAttributes());
            // Attributes on the return value are included, as metadata stores them on a parameter
            // row with sequence number 0.
            foreach (var p in method.GetParameters()) Attributes(owner, md.GetParameter(p).GetCustomAttributes());
            Constraints(owner, method.GetGenericParameters());
            // Abstract and interface methods, among others, have address 0 and no IL to read.
            if (method.RelativeVirtualAddress == 0) return;
            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            // A body without local variables has a nil signature handle, which can't be looked up.
            if (!body.LocalSignature.IsNil)
                foreach (var t in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_signatures, null)) UseAll(owner, t);
            Instructions(owner, body.GetILReader());
        }

        /// <summary>
        /// Walks the IL one instruction at a time. Each pass must consume the opcode and exactly
        /// its operand, or the next pass would take operand bytes for an opcode and everything
        /// after it would be misread.
        /// </summary>
        private void Instructions(TypeDefinitionHandle owner, BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short value = il.ReadByte();
                // 0xFE announces a two-byte opcode. The cast gives the same negative number that
                // the table uses as its key: bytes FE 01 become -511.
                if (value == 0xFE) value = (short)(0xFE00 | il.ReadByte());
                var op = OpCodesByValue[value];
                switch (op.OperandType)
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR: il.Offset += 8; break;
                    case OperandType.InlineSwitch:
                        // A switch holds a 4-byte count and then that many 4-byte jump offsets.
                        // With 3 targets, 4 bytes are read here and 12 are skipped.
                        var targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    case OperandType.InlineType:
                        // The 4-byte operand is a metadata token whose top byte names the table,
                        // so 0x06000001 is the first method definition. Use picks its case from
                        // that.
                        Use(owner, MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    // The remaining operand kinds take 4 bytes, among them long branches, 32-bit
                    // integers, string tokens and single-precision floats.
                    default: il.Offset += 4; break;
                }
            }
        }

        /// <summary>
        /// Resolves a metadata handle to the assembly's own types behind it. Kinds without a case
        /// add nothing; a TypeReference is one, since it points to a type defined elsewhere.
        /// </summary>
        private void Use(TypeDefinitionHandle owner, EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    Found(owner, (TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    // A constructed type such as a generic instantiation or an array has no
                    // definition row, so its signature is decoded: for List<Foo>, with Foo
                    // declared here, only Foo is recorded.
                    UseAll(owner, md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(_signatures, null));
                    break;
                case HandleKind.FieldDefinition:
                    Found(owner, md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MethodDefinition:
                    Found(owner, md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MethodSpecification:
                    var spec = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // The generic method underneath is itself a definition or a member reference,
                    // so it goes through Use again; the type arguments of this call are added
                    // after it.
                    Use(owner, spec.Method);
                    foreach (var t in spec.DecodeSignature(_signatures, null)) UseAll(owner, t);
                    break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent carries type arguments that the member's signature lacks. In a
                    // call to List<Foo>.Add the parameter is only the placeholder T, so Foo is
                    // found through the parent.
                    Use(owner, member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Field) UseAll(owner, member.DecodeFieldSignature(_signatures, null));
                    else
                    {
                        var sig = member.DecodeMethodSignature(_signatures, null);
                        UseAll(owner, sig.ReturnType);
                        foreach (var t in sig.ParameterTypes) UseAll(owner, t);
                    }
                    break;
            }
        }

        private void Attributes(TypeDefinitionHandle owner, CustomAttributeHandleCollection attributes)
        {
            foreach (var a in attributes)
            {
                var attribute = md.GetCustomAttribute(a);
                // The constructor's declaring type is the attribute's type. It is recorded before
                // the arguments are decoded, so it stays even when decoding throws and the
                // arguments are passed over.
                Use(owner, attribute.Constructor);
                try
                {
                    var value = attribute.DecodeValue(new AttributeProvider(this));
                    // Named arguments are rewrapped as typed ones so that both kinds pass through
                    // one loop. A value is a Named only when it came from a typeof; numbers,
                    // strings and nulls fail the test.
                    foreach (var arg in value.FixedArguments.Concat(value.NamedArguments.Select(n => new CustomAttributeTypedArgument<Named>(n.Type, n.Value))))
                        if (arg.Value is Named named) UseName(owner, named.Name);
                }
                catch (BadImageFormatException) { }
                catch (NotSupportedException) { }
            }
        }

        /// <summary>
        /// Covers type and method parameters alike: where T : Foo counts as a use of Foo.
        /// </summary>
        private void Constraints(TypeDefinitionHandle owner, GenericParameterHandleCollection parameters)
        {
            foreach (var p in parameters)
                foreach (var c in md.GetGenericParameter(p).GetConstraints())
                    Use(owner, md.GetGenericParameterConstraint(c).Type);
        }

        private void UseAll(TypeDefinitionHandle owner, ImmutableArray<TypeDefinitionHandle> types)
        {
            foreach (var t in types) Found(owner, t);
        }

        private void UseName(TypeDefinitionHandle owner, string serializedName)
        {
            // a typeof() in an attribute travels as the type's name: "Namespace.Type" or "Namespace.Outer+Inner, Assembly"
            var name = serializedName.Split(',')[0].Split('+')[0];
            // Only top-level types are compared, because FullName gives a nested type its bare
            // name, which could equal that of a type without a namespace. A name that matches
            // nothing here, such as a framework type's, adds no reference.
            foreach (var handle in md.TypeDefinitions)
            {
                var type = md.GetTypeDefinition(handle);
                if (type.GetDeclaringType().IsNil && FullName(handle) == name) Found(owner, handle);
            }
        }

        /// <summary>
        /// The one place that adds to the set. Lifting comes first, so a type that uses its own
        /// nested type or closure equals the owner and is dropped. References within one namespace
        /// are kept.
        /// </summary>
        private void Found(TypeDefinitionHandle owner, TypeDefinitionHandle used)
        {
            used = Outermost(used);
            var to = Namespace(used);
            if (to.Length == 0 || used == owner || Generated(used)) return;
            _found.Add(new NamespaceReference(Namespace(owner), to, FullName(owner), FullName(used)));
        }

        /// <summary>
        /// Climbs until a type has no declaring type: for A.B.C nested two deep it steps to B, then
        /// A, and returns A. A top-level type comes back unchanged.
        /// </summary>
        private TypeDefinitionHandle Outermost(TypeDefinitionHandle handle)
        {
            while (true)
            {
                var outer = md.GetTypeDefinition(handle).GetDeclaringType();
                if (outer.IsNil) return handle;
                handle = outer;
            }
        }

        // the compiler's own top-level types (a regex's generated matcher, for one) belong to no folder
        private bool Generated(TypeDefinitionHandle handle) => md.GetString(md.GetTypeDefinition(handle).Name).StartsWith('<');

        private string Namespace(TypeDefinitionHandle handle) => md.GetString(md.GetTypeDefinition(handle).Namespace);

        /// <summary>
        /// Expects a top-level handle when the namespace matters. A generic type keeps its metadata
        /// arity, so Pool&lt;T&gt; reads as Pool`1.
        /// </summary>
        private string FullName(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            var ns = md.GetString(type.Namespace);
            var name = md.GetString(type.Name);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        /// <summary>
        /// Stands for a type while attribute values are decoded; being its own class is what lets
        /// Attributes tell a typeof value from a string.
        /// </summary>
        private sealed record Named(string Name);

        private sealed class AttributeProvider(Reader reader) : ICustomAttributeTypeProvider<Named>
        {
            public Named GetPrimitiveType(PrimitiveTypeCode typeCode) => new("");
            public Named GetSystemType() => new("System.Type");
            public Named GetSZArrayType(Named elementType) => elementType;
            public Named GetTypeFromDefinition(MetadataReader r, TypeDefinitionHandle handle, byte rawTypeKind) => new(reader.FullName(handle));
            /// <summary>
            /// Joins the parts so that a reference to System.Type yields exactly the name
            /// IsSystemType looks for. The decoder depends on that match to read the argument as a
            /// type name and not as an enum.
            /// </summary>
            public Named GetTypeFromReference(MetadataReader r, TypeReferenceHandle handle, byte rawTypeKind)
            {
                var type = r.GetTypeReference(handle);
                return new(r.GetString(type.Namespace) + "." + r.GetString(type.Name));
            }
            /// <summary>
            /// The name is kept whole, with any assembly suffix; UseName trims it.
            /// </summary>
            public Named GetTypeFromSerializedName(string name) => new(name);
            /// <summary>
            /// Tells the decoder to read an enum argument as four bytes.
            /// </summary>
            public PrimitiveTypeCode GetUnderlyingEnumType(Named type) => PrimitiveTypeCode.Int32;
            public bool IsSystemType(Named type) => type.Name == "System.Type";
        }
    }

    /// <summary>Turns a signature into the assembly's own types it names (other assemblies' types name none).</summary>
    private sealed class SignatureProvider : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        /// <summary>
        /// The shared answer for whatever names no type of this assembly: primitives, generic
        /// parameters and references to other assemblies.
        /// </summary>
        private static readonly ImmutableArray<TypeDefinitionHandle> None = ImmutableArray<TypeDefinitionHandle>.Empty;
        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        /// <summary>
        /// Starts from the return type's handles and appends each parameter's. Repeats do no harm
        /// here, as the set in Reader drops them.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) =>
            signature.ParameterTypes.Aggregate(signature.ReturnType, (all, t) => all.AddRange(t));
        /// <summary>
        /// Joins the generic type's handles with those of its arguments. Dictionary&lt;Foo,
        /// Bar[]&gt;, with Foo and Bar declared here, starts empty, then gains Foo and then Bar.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments) =>
            typeArguments.Aggregate(genericType, (all, t) => all.AddRange(t));
        /// <summary>
        /// A placeholder names no type; the real argument is picked up where the generic is
        /// instantiated.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => None;
        /// <summary>
        /// Only the type underneath is followed; the modifier's handles are dropped.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) => unmodifiedType;
        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        /// <summary>
        /// The handle may be that of a nested type; Found lifts it to its outermost type later.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => ImmutableArray.Create(handle);
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;
        /// <summary>
        /// Decodes the nested signature with this same provider, so its handles join the
        /// surrounding result.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }
}
