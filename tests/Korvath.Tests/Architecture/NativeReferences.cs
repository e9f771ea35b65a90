/*
 * Finds uses of the libraries listed in `Libraries` by two independent routes. For sources,
 * `SourceFiles` lists the files and `LibrariesNamedInSource` searches the text that `CodeOnly` has
 * stripped of comments and literals. For assemblies, `InAssembly` walks the type definitions, and
 * `Visit` passes signatures, attributes and IL tokens to one shared `Provider`. The provider's
 * decoding callbacks collect hits in `Found`, which `InAssembly` clears before a type and
 * afterwards merges under the outermost type's name.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.RegularExpressions;

namespace Korvath.Tests.Architecture;

/// <summary>Where a native library's types are used: in the sources (usings and qualified names) and in compiled assemblies.</summary>
internal static partial class NativeReferences
{
    /// <summary>The libraries we confine, by assembly name, with the root namespace their types live in.</summary>
    public static readonly IReadOnlyDictionary<string, string> Libraries = new Dictionary<string, string>
    {
        ["Raylib-cs"] = "Raylib_cs",
        ["Jitter2"] = "Jitter2",
    };

    /// <summary>The folder holding Korvath.slnx, found from the test's output folder upwards.</summary>
    public static string RepositoryRoot()
    {
        // `Parent` is null above the root of the drive, which ends the search and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Korvath.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"no Korvath.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>The C# files under <paramref name="folder"/>, outside bin/ and obj/, as paths relative to <paramref name="root"/> with '/'.</summary>
    public static IEnumerable<string> SourceFiles(string root, string folder) =>
        Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Contains("/bin/", StringComparison.Ordinal) && !f.Contains("/obj/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    /// <summary>
    /// The confined libraries a C# text names in code (a using, an alias, a qualified name), by assembly name. Comments
    /// and string literals do not count.
    /// </summary>
    public static ISet<string> LibrariesNamedInSource(string text)
    {
        var code = CodeOnly(text);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (library, ns) in Libraries)
        {
            // The name may not follow a word character or a dot, and must end at a word boundary.
            // So "global::Raylib_cs.Color" matches because a colon comes before the name, while
            // "MyRaylib_cs" and "Korvath.Jitter2" do not.
            if (Regex.IsMatch(code, $@"(?<![\w.]){Regex.Escape(ns)}\b"))
            {
                found.Add(library);
            }
        }

        return found;
    }

    /// <summary>
    /// For every type defined in the assembly at <paramref name="path"/>: the confined libraries its signatures, base
    /// types, fields, method bodies, locals and attributes refer to, with one example type each. Nested and
    /// compiler-made types (lambdas, iterators, local functions) count for their outermost declaring type.
    /// </summary>
    public static IReadOnlyList<Use> InAssembly(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        // The key holds a type and library pair, so an outer type and its nested types share one
        // entry, and the result comes out sorted.
        var uses = new SortedDictionary<(string Type, string Library), string>();
        var provider = new Provider(md);
        foreach (var handle in md.TypeDefinitions)
        {
            var owner = OutermostName(md, handle);
            // The provider is reused, so hits of the previous type would be charged to this one
            // without the clearing.
            provider.Found.Clear();
            Visit(md, pe, md.GetTypeDefinition(handle), provider);
            foreach (var (library, example) in provider.Found)
            {
                // The first example found for a pair is kept, and later ones from nested types are
                // ignored.
                uses.TryAdd((owner, library), example);
            }
        }

        return uses.Select(u => new Use(u.Key.Type, u.Key.Library, u.Value)).ToList();
    }

    public sealed record Use(string Type, string Library, string Example)
    {
        /// <summary>
        /// Cuts at the last dot, so "Korvath.Tests.Window.WindowTests" gives
        /// "Korvath.Tests.Window". A type without a namespace gives an empty string.
        /// </summary>
        public string Namespace => Type.LastIndexOf('.') is var i and > 0 ? Type[..i] : "";

        public override string ToString() => $"{Type} uses {Library} ({Example})";
    }

    /// <summary>
    /// The return values of the decode calls are dropped on purpose: decoding calls back into the
    /// provider, which records the hits. Nested types are not followed here, because `InAssembly`
    /// meets them as type definitions of their own.
    /// </summary>
    private static void Visit(MetadataReader md, PEReader pe, TypeDefinition type, Provider p)
    {
        // The base type is nil for interfaces, for example, and `Type` ignores a nil handle.
        p.Type(type.BaseType);
        foreach (var i in type.GetInterfaceImplementations())
        {
            p.Type(md.GetInterfaceImplementation(i).Interface);
        }

        foreach (var a in type.GetCustomAttributes())
        {
            p.Attribute(a);
        }

        foreach (var f in type.GetFields())
        {
            var field = md.GetFieldDefinition(f);
            field.DecodeSignature(p, null);
            foreach (var a in field.GetCustomAttributes())
            {
                p.Attribute(a);
            }
        }

        foreach (var prop in type.GetProperties())
        {
            md.GetPropertyDefinition(prop).DecodeSignature(p, null);
        }

        foreach (var e in type.GetEvents())
        {
            p.Type(md.GetEventDefinition(e).Type);
        }

        foreach (var m in type.GetMethods())
        {
            var method = md.GetMethodDefinition(m);
            method.DecodeSignature(p, null);
            foreach (var a in method.GetCustomAttributes())
            {
                p.Attribute(a);
            }

            // Abstract and extern methods have no IL body, and their address is 0.
            if (method.RelativeVirtualAddress != 0)
            {
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                // A body without locals has no local signature to decode.
                if (!body.LocalSignature.IsNil)
                {
                    md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(p, null);
                }

                foreach (var token in Tokens(body.GetILReader()))
                {
                    p.Token(token);
                }
            }
        }
    }

    /// <summary>The metadata tokens an IL body's instructions carry (call, newobj, ldfld, ldtoken, castclass, ...).</summary>
    private static List<int> Tokens(BlobReader il)
    {
        var tokens = new List<int>();
        while (il.RemainingBytes > 0)
        {
            var first = il.ReadByte();
            // In IL, 0xFE announces a two-byte opcode whose second byte selects the instruction.
            // The loop has to consume exactly the operand of each instruction, or operand bytes
            // would be read as opcodes from there on.
            var op = first == 0xFE ? TwoByte[il.ReadByte()] : OneByte[first];
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    tokens.Add(il.ReadInt32());
                    break;
                // This operand belongs to `calli` and points to a standalone signature, which
                // `Provider.Token` decodes.
                case OperandType.InlineSig:
                    tokens.Add(il.ReadInt32());
                    break;
                // The operand is a count followed by that many 4-byte offsets: with 3 targets, 4
                // bytes are read and 12 more are skipped.
                case OperandType.InlineSwitch:
                    // The count is read before the offset is taken, or the jump table would be skipped from before it.
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                default:
                    il.Offset += OperandSize(op.OperandType);
                    break;
            }
        }

        return tokens;
    }

    /// <summary>
    /// Gives the bytes to skip for operands that carry no type information. The default of 4 covers
    /// long branch targets, 32-bit integers, 32-bit floats and string tokens.
    /// </summary>
    private static int OperandSize(OperandType t) => t switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };

    /// <summary>
    /// Both tables are indexed by the last byte of the opcode, and the 0xFE prefix decides which
    /// one is used.
    /// </summary>
    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    /// <summary>
    /// The array initializers run before this body, so the tables exist when it fills them from the
    /// public fields of `OpCodes`.
    /// </summary>
    static NativeReferences()
    {
        foreach (var f in typeof(OpCodes).GetFields())
        {
            if (f.GetValue(null) is OpCode op)
            {
                // `Value` is a signed short, and two-byte opcodes are negative in it. For `ceq`,
                // 0xFE01, the cast and the mask leave 0x01, and the size of 2 sends it to
                // `TwoByte`.
                var value = (ushort)op.Value;
                (op.Size == 1 ? OneByte : TwoByte)[value & 0xFF] = op;
            }
        }
    }

    /// <summary>
    /// Climbs to the type that is not nested, because metadata stores the namespace there. A
    /// lambda's closure class inside A.B is therefore reported as "A.B".
    /// </summary>
    private static string OutermostName(MetadataReader md, TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        while (type.IsNested)
        {
            type = md.GetTypeDefinition(type.GetDeclaringType());
        }

        var ns = md.GetString(type.Namespace);
        var name = md.GetString(type.Name);
        return ns.Length == 0 ? name : $"{ns}.{name}";
    }

    /// <summary>Decodes signatures and tokens, noting each type reference that resolves to a confined library.</summary>
    private sealed class Provider(MetadataReader md) : ISignatureTypeProvider<string, object?>
    {
        /// <summary>
        /// Maps a library's assembly name to the full name of the first of its types seen since the
        /// last clearing.
        /// </summary>
        public Dictionary<string, string> Found { get; } = [];

        /// <summary>
        /// A reference is checked directly, and a specification, such as an array or a generic
        /// instance, is decoded so that its parts come back through the callbacks. A type
        /// definition matches no case, since it belongs to the scanned assembly itself.
        /// </summary>
        public void Type(EntityHandle handle)
        {
            if (handle.IsNil)
            {
                return;
            }

            switch (handle.Kind)
            {
                case HandleKind.TypeReference:
                    GetTypeFromReference(md, (TypeReferenceHandle)handle, 0);
                    break;
                case HandleKind.TypeSpecification:
                    md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                    break;
            }
        }

        /// <summary>
        /// Sorts an IL token by kind. Tokens for the assembly's own types, fields and methods match
        /// no case, because those declarations are visited separately.
        /// </summary>
        public void Token(int token)
        {
            var handle = MetadataTokens.EntityHandle(token);
            switch (handle.Kind)
            {
                case HandleKind.TypeReference:
                case HandleKind.TypeSpecification:
                    Type(handle);
                    break;
                case HandleKind.MemberReference:
                    Member((MemberReferenceHandle)handle);
                    break;
                case HandleKind.MethodSpecification:
                    // A generic call holds type arguments and the method it instantiates. The
                    // arguments are decoded even when the method is the assembly's own, so passing
                    // a confined type to a local generic method still counts.
                    var generic = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    generic.DecodeSignature(this, null);
                    if (generic.Method.Kind == HandleKind.MemberReference)
                    {
                        Member((MemberReferenceHandle)generic.Method);
                    }

                    break;
                case HandleKind.StandaloneSignature:
                    var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    // Standalone signatures also describe locals, which need another decoder and
                    // are handled in `Visit`.
                    if (sig.GetKind() == StandaloneSignatureKind.Method)
                    {
                        sig.DecodeMethodSignature(this, null);
                    }

                    break;
            }
        }

        public void Attribute(CustomAttributeHandle handle)
        {
            var ctor = md.GetCustomAttribute(handle).Constructor;
            // The constructor is a member reference when the attribute class comes from another
            // assembly. An attribute defined in the scanned assembly has a method definition here
            // and is skipped.
            if (ctor.Kind == HandleKind.MemberReference)
            {
                Member((MemberReferenceHandle)ctor);
            }
        }

        /// <summary>
        /// Checks both the declaring type and the signature, so a member of some other library
        /// counts as well when it takes or returns a confined type.
        /// </summary>
        private void Member(MemberReferenceHandle handle)
        {
            var member = md.GetMemberReference(handle);
            Type(member.Parent);
            if (member.GetKind() == MemberReferenceKind.Method)
            {
                member.DecodeMethodSignature(this, null);
            }
            else
            {
                member.DecodeFieldSignature(this, null);
            }
        }

        /// <summary>
        /// This is the one place where hits are recorded; the other callbacks build names. Decoders
        /// reach it for type references inside signatures, and `Type` calls it directly.
        /// </summary>
        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            var reference = reader.GetTypeReference(handle);
            var name = reader.GetString(reference.Name);
            var ns = reader.GetString(reference.Namespace);
            var scope = reference.ResolutionScope;
            // The scope of a nested type is its outer type, not an assembly. The loop climbs until
            // another kind of scope appears, joining the names as "Outer+Inner" and taking the
            // namespace from the outer type.
            while (scope.Kind == HandleKind.TypeReference)
            {
                var outer = reader.GetTypeReference((TypeReferenceHandle)scope);
                ns = reader.GetString(outer.Namespace);
                name = $"{reader.GetString(outer.Name)}+{name}";
                scope = outer.ResolutionScope;
            }

            var full = ns.Length == 0 ? name : $"{ns}.{name}";
            if (scope.Kind == HandleKind.AssemblyReference)
            {
                var assembly = reader.GetString(reader.GetAssemblyReference((AssemblyReferenceHandle)scope).Name);
                if (Libraries.ContainsKey(assembly))
                {
                    // Keeps the first example and ignores later types of the same library.
                    Found.TryAdd(assembly, full);
                }
            }

            return full;
        }

        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) =>
            reader.GetString(reader.GetTypeDefinition(handle).Name);

        /// <summary>
        /// Decoding with this same provider makes references inside the specification count too.
        /// </summary>
        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode.ToString();

        public string GetSZArrayType(string elementType) => elementType + "[]";

        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[*]";

        public string GetByReferenceType(string elementType) => elementType + "&";

        public string GetPointerType(string elementType) => elementType + "*";

        public string GetPinnedType(string elementType) => elementType;

        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) =>
            $"{genericType}<{string.Join(",", typeArguments)}>";

        /// <summary>
        /// Generic parameters stay as placeholders, "!!0" for a method's and "!0" for a type's, so
        /// the null context passed by the callers is enough.
        /// </summary>
        public string GetGenericMethodParameter(object? genericContext, int index) => $"!!{index}";

        public string GetGenericTypeParameter(object? genericContext, int index) => $"!{index}";

        public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr";

        /// <summary>
        /// The modifier is left out of the name, but by this point its own type has already gone
        /// through the callbacks.
        /// </summary>
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
    }

    /// <summary>C# text with comments, string and character literals blanked out (line breaks kept).</summary>
    private static string CodeOnly(string text)
    {
        // Branch order matters below: a raw literal's three quotes have to be tested before a
        // single quote, which would otherwise read them as an empty string and the start of
        // another.
        var sb = new StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            // The '\0' stands in for a character past the end, so the two-character tests need no
            // bounds check.
            var next = i + 1 < text.Length ? text[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                // Stops at the line break without consuming it, so the next turn copies it to the
                // output.
                while (i < text.Length && text[i] != '\n')
                {
                    i++;
                }
            }
            else if (c == '/' && next == '*')
            {
                var end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                // An unclosed comment runs to the end of the text.
                i = end < 0 ? text.Length : end + 2;
                sb.Append(' ');
            }
            else if (c == '"' && next == '"' && i + 2 < text.Length && text[i + 2] == '"')
            {
                // A raw string literal: as many quotes close it as opened it.
                var quotes = 0;
                // Counts the opening quotes. A literal opened with four can contain three in a
                // row, and the search below looks for four.
                while (i < text.Length && text[i] == '"')
                {
                    quotes++;
                    i++;
                }

                var end = text.IndexOf(new string('"', quotes), i, StringComparison.Ordinal);
                i = end < 0 ? text.Length : end + quotes;
                // An empty literal takes the place of the original, so the code around it stays
                // separated.
                sb.Append("\"\"");
            }
            else if (c == '@' && next == '"')
            {
                i += 2;
                // In a verbatim string a doubled quote is content and is stepped over as a pair,
                // while a quote without a partner ends it. Backslashes have no special meaning
                // here.
                while (i < text.Length && !(text[i] == '"' && (i + 1 >= text.Length || text[i + 1] != '"')))
                {
                    i += text[i] == '"' ? 2 : 1;
                }

                i++;
                sb.Append("\"\"");
            }
            else if (c is '"' or '\'')
            {
                i++;
                // The literal ends at the same kind of quote that opened it, so '"' does not open
                // a string. A line break also ends it, which confines an unclosed literal to its
                // line.
                while (i < text.Length && text[i] != c && text[i] != '\n')
                {
                    // A backslash takes the next character with it, so an escaped quote does not
                    // close the literal.
                    i += text[i] == '\\' ? 2 : 1;
                }

                i++;
                sb.Append("\"\"");
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }

        return sb.ToString();
    }
}
