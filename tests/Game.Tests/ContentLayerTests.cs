/*
 * Reads the compiled game assembly with System.Reflection.Metadata and lists which top-level types
 * name a content type. LayerScan picks the types on one side of the layer, gathers the handles
 * they mention from metadata and IL, and reduces these to type definitions through collect and
 * mark. Signatures are decoded with the scan itself as provider; its callbacks leave content types
 * in decodedContent, which mark must empty after each decode. One test demands an empty result,
 * another proves that the scan can find something, and the third ties the namespace it relies on
 * to the source folder.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Squish.Game.Tests;

/// <summary>
/// The content layer points one way: scenes, layouts and art may use every other part of the game, and nothing
/// else in the game names a content type. Read from the compiled game assembly, so every reference counts: base
/// types, fields, signatures, locals and each type, method or field an instruction names (closures and iterators
/// belong to the type that wrote them). Tests and the programs around the game may use content freely.
/// </summary>
public class ContentLayerTests
{
    private const string ContentNamespace = "Squish.Game.Content";

    [Fact]
    public void Nothing_outside_content_references_a_content_type()
    {
        using var scan = new LayerScan(typeof(GameApp).Assembly.Location);
        var offenders = scan.ReferencesIntoContent(fromContent: false);
        Assert.True(offenders.Count == 0, "Outside the content layer, these name content types:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void The_scan_sees_what_content_itself_references()
    {
        // Content uses content throughout; if the scan found nothing there it could not find anything elsewhere.
        using var scan = new LayerScan(typeof(GameApp).Assembly.Location);
        var found = scan.ReferencesIntoContent(fromContent: true);
        // Entries are matched whole, in the "referrer -> target" form with full names of top-level
        // types.
        Assert.Contains($"{ContentNamespace}.GameContent -> {ContentNamespace}.LoadingScene", found);
        Assert.Contains($"{ContentNamespace}.GameScene -> {ContentNamespace}.UiTemplates", found);
    }

    /// <summary>
    /// Needs the source tree: it climbs from the test output folder until it meets Squish.slnx, and
    /// throws when the file system root is reached without it.
    /// </summary>
    [Fact]
    public void The_content_folder_and_the_content_namespace_are_the_same_files()
    {
        // The scan tells content by its namespace; the namespace has to stand for the folder.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Squish.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("no Squish.slnx above the test folder");
        var game = Path.Combine(root, "src", "Game");
        // The trailing separator makes the prefix test match the folder itself and not a sibling
        // whose name merely begins with "content".
        var content = Path.Combine(game, "content") + Path.DirectorySeparatorChar;
        var misplaced = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj and bin is not source and would be misjudged.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            bool inFolder = file.StartsWith(content, StringComparison.Ordinal);
            // Only the exact file-scoped declaration counts. A longer namespace beneath it would
            // not match, and isContent compares just as strictly.
            bool inNamespace = File.ReadLines(file).Any(line => line.Trim() == $"namespace {ContentNamespace};");
            if (inFolder != inNamespace) misplaced.Add(Path.GetRelativePath(game, file));
        }
        Assert.True(misplaced.Count == 0, "In the content folder without its namespace, or the other way round:\n" + string.Join("\n", misplaced));
    }

    /// <summary>
    /// Each decoded type is represented by a bool, and the context argument is always null. Dispose
    /// has to run to release the assembly file.
    /// </summary>
    private sealed class LayerScan : ISignatureTypeProvider<bool, object?>, IDisposable
    {
        /// <summary>
        /// Keyed by the opcode's signed 16-bit value. One-byte opcodes keep their byte, while
        /// two-byte ones begin with 0xFE and come out negative: 0xFE06 is -506. The tokens method
        /// must build the same key.
        /// </summary>
        private static readonly Dictionary<short, OpCode> opCodesByValue = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value);

        private readonly PEReader pe;
        /// <summary>
        /// Reads from memory owned by pe, so it is usable only until Dispose.
        /// </summary>
        private readonly MetadataReader md;

        public LayerScan(string assemblyPath)
        {
            pe = new PEReader(File.OpenRead(assemblyPath));
            md = pe.GetMetadataReader();
        }

        public void Dispose() => pe.Dispose();

        /// <summary>"Referrer -> content type" for every top-level type on the chosen side of the layer.</summary>
        public List<string> ReferencesIntoContent(bool fromContent)
        {
            // Drops repeated pairs and sorts them ordinally, so a failure message lists each pair
            // once and in a stable order.
            var found = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var handle in md.TypeDefinitions)
            {
                if (isContent(handle) != fromContent) continue;
                var referrer = fullName(topLevel(handle));
                // Targets are reduced to their outermost type, so a content type using its own
                // nested types would name itself; the comparison below drops such pairs.
                foreach (var target in referencedTypes(handle).Where(isContent).Select(t => fullName(topLevel(t))))
                    if (target != referrer) found.Add($"{referrer} -> {target}");
            }
            return found.ToList();
        }

        private IEnumerable<TypeDefinitionHandle> referencedTypes(TypeDefinitionHandle handle)
        {
            var seen = new List<TypeDefinitionHandle>();
            var type = md.GetTypeDefinition(handle);
            // Interfaces have no base type; collect returns at once on the nil handle.
            collect(type.BaseType, seen);
            foreach (var i in type.GetInterfaceImplementations()) collect(md.GetInterfaceImplementation(i).Interface, seen);
            foreach (var f in type.GetFields()) collect(f, seen);
            foreach (var m in type.GetMethods())
            {
                collect(m, seen);
                var method = md.GetMethodDefinition(m);
                // A zero address means there is no body, as with abstract methods. The signature
                // has already been collected above.
                if (method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                // A method without locals has a nil signature handle, which cannot be decoded.
                if (!body.LocalSignature.IsNil)
                    foreach (var local in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null))
                        mark(local, seen);
                foreach (var token in tokens(body.GetILReader())) collect(token, seen);
            }
            return seen;
        }

        /// <summary>The metadata tokens the instructions of a method body name.</summary>
        private static IEnumerable<EntityHandle> tokens(BlobReader il)
        {
            var result = new List<EntityHandle>();
            // Operands must be skipped by their exact size; one wrong step and operand bytes would
            // be read as opcodes.
            while (il.RemainingBytes > 0)
            {
                short value = il.ReadByte();
                // 0xFE announces a two-byte opcode. The bytes FE 06 combine to 0xFE06, which the
                // unchecked cast turns into -506, the key in the table.
                if (value == 0xFE) value = unchecked((short)(0xFE00 | il.ReadByte()));
                var op = opCodesByValue[value];
                switch (op.OperandType)
                {
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    case OperandType.InlineType:
                        result.Add(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSwitch:
                        int targets = il.ReadInt32();
                        // A switch holds a count and then that many four-byte targets: with 3
                        // targets, 4 bytes are read and 12 skipped.
                        il.Offset += targets * 4;
                        break;
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR: il.Offset += 8; break;
                    // The remaining operand kinds, such as long branches, 32-bit constants and
                    // string tokens, take four bytes each.
                    default: il.Offset += 4; break;
                }
            }
            return result;
        }

        /// <summary>
        /// Reduces a handle to the type definitions it names. Type references have no case because
        /// they point to other assemblies, while content is compiled into this one.
        /// </summary>
        private void collect(EntityHandle handle, List<TypeDefinitionHandle> seen)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    seen.Add((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    // For a List of LoadingScene, the list itself is a reference and gives false,
                    // but decoding its argument records LoadingScene.
                    mark(md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null), seen);
                    break;
                case HandleKind.FieldDefinition:
                {
                    var field = md.GetFieldDefinition((FieldDefinitionHandle)handle);
                    // The declaring type counts by itself: reading an int field of a content type
                    // is a reference even though the signature names none.
                    seen.Add(field.GetDeclaringType());
                    mark(field.DecodeSignature(this, null), seen);
                    break;
                }
                case HandleKind.MethodDefinition:
                {
                    var method = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                    seen.Add(method.GetDeclaringType());
                    mark(method.DecodeSignature(this, null), seen);
                    break;
                }
                case HandleKind.MemberReference:
                {
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent may be a generic instantiation such as a list of scenes, so it
                    // goes through collect again.
                    collect(member.Parent, seen);
                    // The kind must be checked first, since field and method signatures are
                    // encoded differently and need their own decoder.
                    if (member.GetKind() == MemberReferenceKind.Method) mark(member.DecodeMethodSignature(this, null), seen);
                    else mark(member.DecodeFieldSignature(this, null), seen);
                    break;
                }
                case HandleKind.MethodSpecification:
                {
                    var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // A generic call names both the method and its type arguments, and either may
                    // lead to content.
                    collect(instantiation.Method, seen);
                    foreach (var argument in instantiation.DecodeSignature(this, null)) mark(argument, seen);
                    break;
                }
            }
        }

        private void mark(MethodSignature<bool> signature, List<TypeDefinitionHandle> seen)
        {
            // The whole signature is decoded before this runs, so the first mark takes every
            // recorded type and the later ones find the list empty.
            mark(signature.ReturnType, seen);
            foreach (var parameter in signature.ParameterTypes) mark(parameter, seen);
        }

        // A decoded signature leaves the content types it named in decodedContent; they are taken here.
        private void mark(bool _, List<TypeDefinitionHandle> seen)
        {
            seen.AddRange(decodedContent);
            // Without clearing, these types would be added again by the next mark and could be
            // charged to another referrer.
            decodedContent.Clear();
        }

        /// <summary>
        /// Filled by GetTypeFromDefinition during a decode and emptied by mark. Each decode must
        /// therefore be followed by a mark before another type is scanned.
        /// </summary>
        private readonly List<TypeDefinitionHandle> decodedContent = new();

        private bool isContent(TypeDefinitionHandle handle)
            => md.GetString(md.GetTypeDefinition(topLevel(handle)).Namespace) == ContentNamespace;

        /// <summary>
        /// Climbs from a closure or iterator class to the type that wrote it; a type without a
        /// declaring type is returned unchanged.
        /// </summary>
        private TypeDefinitionHandle topLevel(TypeDefinitionHandle handle)
        {
            while (true)
            {
                var outer = md.GetTypeDefinition(handle).GetDeclaringType();
                if (outer.IsNil) return handle;
                handle = outer;
            }
        }

        private string fullName(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            var ns = md.GetString(type.Namespace);
            var name = md.GetString(type.Name);
            // A type in the global namespace gets its bare name, without a leading dot.
            return ns.Length == 0 ? name : ns + "." + name;
        }

        // ISignatureTypeProvider: true where the signature names a content type (kept in decodedContent for mark()).
        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            if (!isContent(handle)) return false;
            // This record is the result that counts; mark ignores the returned bool.
            decodedContent.Add(handle);
            return true;
        }

        public bool GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, context);

        /// <summary>
        /// Any may stop early without losing a type, because the arguments were decoded, and so
        /// recorded, before this call.
        /// </summary>
        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => genericType || typeArguments.Any(a => a);
        public bool GetFunctionPointerType(MethodSignature<bool> signature) => signature.ReturnType || signature.ParameterTypes.Any(p => p);
        public bool GetArrayType(bool elementType, ArrayShape shape) => elementType;
        public bool GetByReferenceType(bool elementType) => elementType;
        public bool GetPointerType(bool elementType) => elementType;
        public bool GetPinnedType(bool elementType) => elementType;
        public bool GetSZArrayType(bool elementType) => elementType;
        /// <summary>
        /// The modifier's flag is left out of the result, but a content type used as a modifier has
        /// been recorded by then.
        /// </summary>
        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => unmodifiedType;
        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => false;
        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => false;
        /// <summary>
        /// A type parameter names no concrete type; the argument is found where the generic is
        /// instantiated.
        /// </summary>
        public bool GetGenericMethodParameter(object? context, int index) => false;
        public bool GetGenericTypeParameter(object? context, int index) => false;
    }
}
