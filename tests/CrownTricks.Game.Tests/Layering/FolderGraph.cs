/*
 * Builds a dependency graph between the folders of an assembly from its compiled metadata, without
 * loading the assembly for execution. Read opens the file and runs a Reader, which collects the
 * type definitions each type mentions and maps both ends to their outermost types and folders.
 * Signatures are decoded through TypeCollector, which reduces each one to a TypeSet of the
 * assembly's own types; method bodies are walked instruction by instruction for the tokens they
 * carry. The results end up as strings in Folders and Edges, which stay usable after the file is
 * closed.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace CrownTricks.Game.Tests.Layering;

/// <summary>
/// Which folders of one compiled assembly use which, read from its metadata: a type's folder is its namespace below
/// the assembly's root namespace ("" for the root itself, "match" for CrownTricks.Game.Match), and a type uses every
/// type of the same assembly that its base, interfaces, fields, signatures, attributes, local variables and method
/// bodies name. Nested and compiler-made types (closures, iterators, async state) count for the type they sit in.
/// </summary>
internal sealed class FolderGraph
{
    /// <summary>
    /// The key is directed, so (a, b) and (b, a) are separate entries and a cycle shows as both.
    /// Add keeps pairs with equal ends out.
    /// </summary>
    private readonly Dictionary<(string From, string To), SortedSet<string>> _edges = new();

    private FolderGraph(string rootNamespace) => RootNamespace = rootNamespace;

    public string RootNamespace { get; }

    /// <summary>Every folder that holds a type.</summary>
    public SortedSet<string> Folders { get; } = new(StringComparer.Ordinal);

    /// <summary>The edges between different folders, each with the uses that make it ("Type -> Type").</summary>
    public IReadOnlyDictionary<(string From, string To), SortedSet<string>> Edges => _edges;

    /// <summary>
    /// The metadata reader works on memory owned by the PEReader, so all reading must be over
    /// before the two using declarations end. The returned graph holds only strings and needs
    /// neither.
    /// </summary>
    public static FolderGraph Read(string assemblyPath, string rootNamespace)
    {
        using FileStream file = File.OpenRead(assemblyPath);
        using var pe = new PEReader(file);
        MetadataReader md = pe.GetMetadataReader();
        var graph = new FolderGraph(rootNamespace);
        var reader = new Reader(md, pe, graph);
        reader.ReadAll();
        return graph;
    }

    /// <summary>The folder a namespace stands for, lower-case as on disk; null outside the root namespace.</summary>
    public string? FolderOf(string ns)
    {
        // With the root "CrownTricks.Game", that namespace itself gives "",
        // "CrownTricks.Game.Match" gives "match" and "CrownTricks.Game.A.B" gives "a/b". The dot
        // added to the prefix keeps out a sibling such as "CrownTricks.GameTools", which gives
        // null.
        if (ns == RootNamespace)
        {
            return "";
        }

        return ns.StartsWith(RootNamespace + ".", StringComparison.Ordinal)
            ? ns[(RootNamespace.Length + 1)..].Replace('.', '/').ToLowerInvariant()
            : null;
    }

    private void Add(string from, string to, string why)
    {
        // Uses within one folder are no dependency between folders and are dropped here, so
        // callers need not compare.
        if (from == to)
        {
            return;
        }

        if (!_edges.TryGetValue((from, to), out SortedSet<string>? uses))
        {
            uses = new SortedSet<string>(StringComparer.Ordinal);
            _edges[(from, to)] = uses;
        }

        // Being a set, it keeps a pair of types once however often the one uses the other, and the
        // ordinal order makes the listing the same on each run.
        uses.Add(why);
    }

    /// <summary>
    /// Does the metadata walk for one assembly. The Collect and Add methods here share one pattern:
    /// they put type definition handles into the caller's set and return nothing, and Owner later
    /// turns the handles into folders.
    /// </summary>
    private sealed class Reader
    {
        private readonly MetadataReader _md;
        private readonly PEReader _pe;
        private readonly FolderGraph _graph;
        private readonly TypeCollector _types;
        /// <summary>
        /// Caches null results as well, so a type without an owner is worked out once; TryGetValue
        /// tells a cached null from a missing entry.
        /// </summary>
        private readonly Dictionary<TypeDefinitionHandle, (string Folder, string Name)?> _owners = new();

        public Reader(MetadataReader md, PEReader pe, FolderGraph graph)
        {
            _md = md;
            _pe = pe;
            _graph = graph;
            _types = new TypeCollector(md);
        }

        public void ReadAll()
        {
            // Folders are gathered from the types themselves and not from the edges, so a folder
            // that neither uses another nor is used still appears.
            foreach (TypeDefinitionHandle h in _md.TypeDefinitions)
            {
                if (Owner(h) is { } owner)
                {
                    _graph.Folders.Add(owner.Folder);
                }
            }

            foreach (TypeDefinitionHandle h in _md.TypeDefinitions)
            {
                if (Owner(h) is not { } owner)
                {
                    continue;
                }

                var used = new HashSet<TypeDefinitionHandle>();
                // The type table lists nested types too, so a nested type is collected once
                // through its outer type and again in its own turn. Both times its owner is the
                // outermost type, and the repeats vanish in the edge's set.
                Collect(h, used);
                foreach (TypeDefinitionHandle u in used)
                {
                    // Used types without an owner, such as those outside the root namespace, add
                    // no edge.
                    if (Owner(u) is { } target)
                    {
                        _graph.Add(owner.Folder, target.Folder, owner.Name + " -> " + target.Name);
                    }
                }
            }
        }

        /// <summary>The outermost type a type sits in, with its folder; null for the module's own pseudo-type.</summary>
        private (string Folder, string Name)? Owner(TypeDefinitionHandle h)
        {
            if (_owners.TryGetValue(h, out (string, string)? known))
            {
                return known;
            }

            TypeDefinition t = _md.GetTypeDefinition(h);
            (string, string)? result;
            // Climbs one level per call until a type with no declaring type is reached. A closure
            // inside a method of Match.Table ends up as folder "match", name "Table", and each
            // level passed on the way is cached.
            if (t.GetDeclaringType() is { IsNil: false } outer)
            {
                result = Owner(outer);
            }
            else
            {
                string ns = _md.GetString(t.Namespace);
                string name = _md.GetString(t.Name);
                string? folder = _graph.FolderOf(ns);
                // Besides the module's pseudo-type, this leaves out top-level types whose names
                // begin with '<', which C# source cannot declare, and types whose namespace lies
                // outside the root.
                result = name == "<Module>" || name.StartsWith('<') || folder == null ? null : (folder, name);
            }

            _owners[h] = result;
            return result;
        }

        /// <summary>
        /// Gathers what one type mentions, in its declaration and its members. Property and event
        /// accessors are ordinary methods in metadata, so their bodies are covered by the method
        /// loop.
        /// </summary>
        private void Collect(TypeDefinitionHandle h, HashSet<TypeDefinitionHandle> used)
        {
            TypeDefinition t = _md.GetTypeDefinition(h);
            // The base is nil for interfaces, which AddType passes over.
            AddType(t.BaseType, used);
            foreach (InterfaceImplementationHandle i in t.GetInterfaceImplementations())
            {
                AddType(_md.GetInterfaceImplementation(i).Interface, used);
            }

            foreach (GenericParameterHandle g in t.GetGenericParameters())
            {
                AddConstraints(g, used);
            }

            AddAttributes(t.GetCustomAttributes(), used);
            foreach (FieldDefinitionHandle f in t.GetFields())
            {
                FieldDefinition field = _md.GetFieldDefinition(f);
                _types.Decode(field.DecodeSignature(_types, null), used);
                AddAttributes(field.GetCustomAttributes(), used);
            }

            foreach (PropertyDefinitionHandle p in t.GetProperties())
            {
                PropertyDefinition property = _md.GetPropertyDefinition(p);
                MethodSignature<TypeSet> sig = property.DecodeSignature(_types, null);
                AddSignature(sig, used);
                AddAttributes(property.GetCustomAttributes(), used);
            }

            foreach (EventDefinitionHandle e in t.GetEvents())
            {
                EventDefinition ev = _md.GetEventDefinition(e);
                AddType(ev.Type, used);
            }

            foreach (MethodDefinitionHandle m in t.GetMethods())
            {
                MethodDefinition method = _md.GetMethodDefinition(m);
                AddSignature(method.DecodeSignature(_types, null), used);
                AddAttributes(method.GetCustomAttributes(), used);
                foreach (GenericParameterHandle g in method.GetGenericParameters())
                {
                    AddConstraints(g, used);
                }

                // An address of zero means there is no IL to read, as with abstract, interface and
                // extern methods; asking for a body there would go wrong.
                if (method.RelativeVirtualAddress != 0)
                {
                    AddBody(_pe.GetMethodBody(method.RelativeVirtualAddress), used);
                }
            }

            // Nested types pour into the same set, so what a closure or an iterator's state class
            // uses counts for the type around it.
            foreach (TypeDefinitionHandle nested in t.GetNestedTypes())
            {
                Collect(nested, used);
            }
        }

        private void AddConstraints(GenericParameterHandle g, HashSet<TypeDefinitionHandle> used)
        {
            // Covers the types named in "where T : X", which the parameter's uses in signatures do
            // not reveal.
            foreach (GenericParameterConstraintHandle c in _md.GetGenericParameter(g).GetConstraints())
            {
                AddType(_md.GetGenericParameterConstraint(c).Type, used);
            }
        }

        private void AddSignature(MethodSignature<TypeSet> sig, HashSet<TypeDefinitionHandle> used)
        {
            _types.Decode(sig.ReturnType, used);
            foreach (TypeSet p in sig.ParameterTypes)
            {
                _types.Decode(p, used);
            }
        }

        private void AddAttributes(CustomAttributeHandleCollection attributes, HashSet<TypeDefinitionHandle> used)
        {
            foreach (CustomAttributeHandle a in attributes)
            {
                // An attribute is stored with a reference to its constructor; following that gives
                // the attribute's type and the types of the constructor's parameters.
                AddMember(_md.GetCustomAttribute(a).Constructor, used);
            }
        }

        private void AddType(EntityHandle h, HashSet<TypeDefinitionHandle> used)
        {
            if (h.IsNil)
            {
                return;
            }

            // A definition is a type of this assembly and is added directly. A specification is a
            // composed type such as a generic instantiation or an array and has to be decoded for
            // the definitions within it. A type reference has no case because it points to another
            // assembly.
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition:
                    used.Add((TypeDefinitionHandle)h);
                    break;
                case HandleKind.TypeSpecification:
                    _types.Decode(_md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(_types, null), used);
                    break;
            }
        }

        /// <summary>
        /// Resolves what an instruction or an attribute points at: a type, a method, a field, or a
        /// reference to one of these. It calls itself for the parent of a member reference and for
        /// the method beneath a generic call.
        /// </summary>
        private void AddMember(EntityHandle h, HashSet<TypeDefinitionHandle> used)
        {
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition:
                case HandleKind.TypeReference:
                case HandleKind.TypeSpecification:
                    AddType(h, used);
                    break;
                case HandleKind.MethodDefinition:
                    {
                        MethodDefinition m = _md.GetMethodDefinition((MethodDefinitionHandle)h);
                        // Using a method counts as using the type that declares it and also the
                        // types in its signature, even where the calling code never names them.
                        used.Add(m.GetDeclaringType());
                        AddSignature(m.DecodeSignature(_types, null), used);
                        break;
                    }

                case HandleKind.FieldDefinition:
                    {
                        FieldDefinition f = _md.GetFieldDefinition((FieldDefinitionHandle)h);
                        used.Add(f.GetDeclaringType());
                        _types.Decode(f.DecodeSignature(_types, null), used);
                        break;
                    }

                case HandleKind.MemberReference:
                    {
                        MemberReference r = _md.GetMemberReference((MemberReferenceHandle)h);
                        // Members of generic instantiations arrive here even when the assembly's
                        // own types are involved. For a call to Add on a List<Card>, the parent is
                        // a specification that yields Card although the list belongs to another
                        // assembly.
                        AddMember(r.Parent, used);
                        // Method and field references share one table but have different signature
                        // formats, so the kind must be known before decoding.
                        if (r.GetKind() == MemberReferenceKind.Method)
                        {
                            AddSignature(r.DecodeMethodSignature(_types, null), used);
                        }
                        else
                        {
                            _types.Decode(r.DecodeFieldSignature(_types, null), used);
                        }

                        break;
                    }

                case HandleKind.MethodSpecification:
                    {
                        // A call to a generic method with its type arguments filled in. For
                        // Find<Card>() the method itself is followed first, and then Card is added
                        // from the arguments.
                        MethodSpecification s = _md.GetMethodSpecification((MethodSpecificationHandle)h);
                        AddMember(s.Method, used);
                        foreach (TypeSet a in s.DecodeSignature(_types, null))
                        {
                            _types.Decode(a, used);
                        }

                        break;
                    }
            }
        }

        private void AddBody(MethodBodyBlock body, HashSet<TypeDefinitionHandle> used)
        {
            // Locals are read from their own signature, since a local's type may appear in no
            // instruction. A body without locals has a nil handle.
            if (!body.LocalSignature.IsNil)
            {
                StandaloneSignature locals = _md.GetStandaloneSignature(body.LocalSignature);
                foreach (TypeSet l in locals.DecodeLocalSignature(_types, null))
                {
                    _types.Decode(l, used);
                }
            }

            foreach (ExceptionRegion region in body.ExceptionRegions)
            {
                // Only typed catch clauses carry a type; for finally blocks the handle is nil and
                // AddType returns at once.
                AddType(region.CatchType, used);
            }

            BlobReader il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                ILOpCode op = ReadOpCode(ref il);
                switch (OperandOf(op))
                {
                    case Operand.Text:
                        // A string token points into the string heap and not to a metadata table,
                        // so it is stepped over and never turned into an entity handle.
                        il.Offset += 4;
                        break;
                    case Operand.Token:
                        {
                            int token = il.ReadInt32();
                            EntityHandle h = MetadataTokens.EntityHandle(token);
                            // A standalone signature is the operand of an indirect call and stands
                            // for no member, so AddMember has no case for it.
                            if (h.Kind != HandleKind.StandaloneSignature)
                            {
                                AddMember(h, used);
                            }

                            break;
                        }

                    case Operand.None:
                        break;
                    case Operand.Byte:
                        il.Offset += 1;
                        break;
                    case Operand.Short:
                        il.Offset += 2;
                        break;
                    case Operand.Int:
                        il.Offset += 4;
                        break;
                    case Operand.Long:
                        il.Offset += 8;
                        break;
                    case Operand.Switch:
                        il.Offset += 4 * il.ReadInt32();
                        break;
                }
            }
        }

        private static ILOpCode ReadOpCode(ref BlobReader il)
        {
            byte b = il.ReadByte();
            // A first byte of 0xFE announces a two-byte opcode. The bytes FE 06 become 0xFE06,
            // which is ldftn, while a lone 28 is already the whole opcode for call.
            return b == 0xFE ? (ILOpCode)(0xFE00 | il.ReadByte()) : (ILOpCode)b;
        }

        /// <summary>
        /// Sorts opcodes by what follows them in the byte stream. Text, Token and Int are four
        /// bytes each but stay apart, since only a token is followed into the metadata.
        /// </summary>
        private enum Operand
        {
            None,
            Byte,
            Short,
            Int,
            Long,
            Token,
            Text,
            Switch,
        }

        /// <summary>
        /// An opcode missing from these lists falls to None, so one that does carry an operand has
        /// to be listed: otherwise its operand bytes would be read as opcodes. Short branches take
        /// one byte and their long forms four; the float constant goes with the four-byte integers
        /// and the double with the eight-byte ones.
        /// </summary>
        private static Operand OperandOf(ILOpCode op) => op switch
        {
            ILOpCode.Ldarg_s or ILOpCode.Ldarga_s or ILOpCode.Starg_s or ILOpCode.Ldloc_s or ILOpCode.Ldloca_s or
                ILOpCode.Stloc_s or ILOpCode.Ldc_i4_s or ILOpCode.Unaligned or
                ILOpCode.Br_s or ILOpCode.Brfalse_s or ILOpCode.Brtrue_s or ILOpCode.Beq_s or ILOpCode.Bge_s or
                ILOpCode.Bgt_s or ILOpCode.Ble_s or ILOpCode.Blt_s or ILOpCode.Bne_un_s or ILOpCode.Bge_un_s or
                ILOpCode.Bgt_un_s or ILOpCode.Ble_un_s or ILOpCode.Blt_un_s or ILOpCode.Leave_s => Operand.Byte,
            ILOpCode.Ldarg or ILOpCode.Ldarga or ILOpCode.Starg or ILOpCode.Ldloc or ILOpCode.Ldloca or
                ILOpCode.Stloc => Operand.Short,
            ILOpCode.Ldc_i4 or ILOpCode.Ldc_r4 or
                ILOpCode.Br or ILOpCode.Brfalse or ILOpCode.Brtrue or ILOpCode.Beq or ILOpCode.Bge or ILOpCode.Bgt or
                ILOpCode.Ble or ILOpCode.Blt or ILOpCode.Bne_un or ILOpCode.Bge_un or ILOpCode.Bgt_un or
                ILOpCode.Ble_un or ILOpCode.Blt_un or ILOpCode.Leave => Operand.Int,
            ILOpCode.Ldc_i8 or ILOpCode.Ldc_r8 => Operand.Long,
            ILOpCode.Switch => Operand.Switch,
            ILOpCode.Ldstr => Operand.Text,
            ILOpCode.Jmp or ILOpCode.Call or ILOpCode.Calli or ILOpCode.Callvirt or ILOpCode.Newobj or
                ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Ldsflda or
                ILOpCode.Stsfld or ILOpCode.Ldftn or ILOpCode.Ldvirtftn or ILOpCode.Ldtoken or
                ILOpCode.Cpobj or ILOpCode.Ldobj or ILOpCode.Stobj or ILOpCode.Castclass or ILOpCode.Isinst or
                ILOpCode.Unbox or ILOpCode.Unbox_any or ILOpCode.Box or ILOpCode.Newarr or ILOpCode.Ldelema or
                ILOpCode.Ldelem or ILOpCode.Stelem or ILOpCode.Refanyval or ILOpCode.Mkrefany or
                ILOpCode.Initobj or ILOpCode.Constrained or ILOpCode.Sizeof => Operand.Token,
            _ => Operand.None,
        };
    }

    /// <summary>The types of the assembly a signature names, however deep (arrays, pointers, generic arguments).</summary>
    internal sealed class TypeSet
    {
        /// <summary>
        /// One shared instance serves every signature part that names no type of this assembly; it
        /// can be shared because the array is immutable.
        /// </summary>
        public static readonly TypeSet Empty = new([]);

        public TypeSet(ImmutableArray<TypeDefinitionHandle> types) => Types = types;

        public ImmutableArray<TypeDefinitionHandle> Types { get; }

        /// <summary>
        /// Joins the lists without removing duplicates; the hash set they are finally added to does
        /// that.
        /// </summary>
        public static TypeSet Union(TypeSet a, IEnumerable<TypeSet> rest)
        {
            ImmutableArray<TypeDefinitionHandle>.Builder all = ImmutableArray.CreateBuilder<TypeDefinitionHandle>();
            all.AddRange(a.Types);
            foreach (TypeSet r in rest)
            {
                all.AddRange(r.Types);
            }

            return new TypeSet(all.ToImmutable());
        }
    }

    /// <summary>
    /// The signature decoder calls these methods from the inside out, passing the results for the
    /// inner parts to the method for the outer one. Only GetTypeFromDefinition brings in a handle;
    /// the others pass on, join or drop what they receive.
    /// </summary>
    private sealed class TypeCollector : ISignatureTypeProvider<TypeSet, object?>
    {
        private readonly MetadataReader _md;

        public TypeCollector(MetadataReader md) => _md = md;

        /// <summary>
        /// The signature is already decoded at this point; this only moves its handles into the
        /// caller's set.
        /// </summary>
        public void Decode(TypeSet set, HashSet<TypeDefinitionHandle> used)
        {
            foreach (TypeDefinitionHandle h in set.Types)
            {
                used.Add(h);
            }
        }

        public TypeSet GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => new([handle]);

        /// <summary>
        /// A reference names a type of another assembly, which has no folder in this graph.
        /// </summary>
        public TypeSet GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => TypeSet.Empty;

        /// <summary>
        /// The nested specification is decoded by this same provider, so types at any depth are
        /// found.
        /// </summary>
        public TypeSet GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            _md.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        /// <summary>
        /// Arrays, by-reference types, pointers and pinned locals stand for their element type:
        /// Card[], ref Card and Card* all count as Card.
        /// </summary>
        public TypeSet GetArrayType(TypeSet elementType, ArrayShape shape) => elementType;

        public TypeSet GetByReferenceType(TypeSet elementType) => elementType;

        public TypeSet GetPointerType(TypeSet elementType) => elementType;

        public TypeSet GetPinnedType(TypeSet elementType) => elementType;

        public TypeSet GetSZArrayType(TypeSet elementType) => elementType;

        /// <summary>
        /// For Dictionary&lt;Card, Seat[]&gt; the generic type is a reference and adds nothing,
        /// while the arguments add Card and Seat.
        /// </summary>
        public TypeSet GetGenericInstantiation(TypeSet genericType, ImmutableArray<TypeSet> typeArguments) =>
            TypeSet.Union(genericType, typeArguments);

        public TypeSet GetFunctionPointerType(MethodSignature<TypeSet> signature) =>
            TypeSet.Union(signature.ReturnType, signature.ParameterTypes);

        /// <summary>
        /// A type parameter names no type by itself; its constraints are collected by
        /// AddConstraints. The context is not needed for this, which is why callers pass null for
        /// it.
        /// </summary>
        public TypeSet GetGenericMethodParameter(object? genericContext, int index) => TypeSet.Empty;

        public TypeSet GetGenericTypeParameter(object? genericContext, int index) => TypeSet.Empty;

        /// <summary>
        /// The modifier is dropped and the type it decorates kept, so a volatile int field counts
        /// just as a plain int does.
        /// </summary>
        public TypeSet GetModifiedType(TypeSet modifier, TypeSet unmodifiedType, bool isRequired) => unmodifiedType;

        public TypeSet GetPrimitiveType(PrimitiveTypeCode typeCode) => TypeSet.Empty;
    }
}
