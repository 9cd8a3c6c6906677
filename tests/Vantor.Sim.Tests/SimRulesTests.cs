/*
 * Opens a compiled assembly as a file and lists each use of floating point, clocks, random numbers
 * or Environment that it finds. Scan reads the metadata tables first, then the fields, signatures,
 * locals and instructions of the defined types, and adds a line of text per finding. Provider
 * turns encoded signatures into strings that Floating can search, and Walk splits a method body
 * into instructions. One test expects no findings in the simulation; the other runs the same scan
 * on this test assembly to prove that it can find something.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Vantor.Sim.Tests;

/// <summary>
/// Keeps the simulation integer-only and free of outside inputs by inspecting its compiled assembly:
/// signatures, referenced types and members, and the IL of every method body.
/// </summary>
public class SimRulesTests
{
    /// <summary>
    /// Compared with the full names of referenced types. Float and double are normally encoded in
    /// signatures as primitives without a type reference, so the signature and instruction checks
    /// have to find those.
    /// </summary>
    private static readonly HashSet<string> ForbiddenTypes = new(StringComparer.Ordinal)
    {
        "System.Single", "System.Double", "System.Decimal", "System.Half", "System.MathF", "System.DateTime",
        "System.DateTimeOffset", "System.Diagnostics.Stopwatch", "System.Random",
        "System.TimeProvider",
    };

    /// <summary>
    /// System.Math also has integer methods, so single members are listed instead of the type. The
    /// match is by name and covers each overload.
    /// </summary>
    private static readonly HashSet<string> ForbiddenMembers = new(StringComparer.Ordinal)
    {
        "System.Math.Sqrt", "System.Math.Pow", "System.Math.Round", "System.Math.Floor", "System.Math.Ceiling",
    };

    [Fact]
    public void SimulationUsesNoFloatingPointClockRandomOrEnvironment()
    {
        List<string> found = Scan(typeof(World).Assembly.Location);
        Assert.True(found.Count == 0, "Vantor.Sim uses: " + string.Join(", ", found.Distinct()));
    }

    /// <summary>
    /// Guards against a scan that silently finds nothing, which would let the test above pass for
    /// the wrong reason.
    /// </summary>
    [Fact]
    public void TheScanSeesFloatingPointWhereItIs()
    {
        // This test assembly computes with doubles, calls Math.Round and reads the environment below.
        List<string> found = Scan(typeof(SimRulesTests).Assembly.Location);
        Assert.Contains(found, f => f.Contains("double", StringComparison.Ordinal));
        Assert.Contains(found, f => f.Contains("System.Math.Round", StringComparison.Ordinal));
        // The text contains the class and method name, so renaming Canary or this class means
        // changing it here too.
        Assert.Contains(found, f => f.Contains("System.Environment.get_TickCount64 in SimRulesTests.Canary", StringComparison.Ordinal));
    }

    /// <summary>
    /// Exists to be found: the scan reads its instructions from the file and does not need it to
    /// run.
    /// </summary>
    private static long Canary() => Environment.TickCount64;

    private static List<string> Scan(string path)
    {
        var found = new List<string>();
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        MetadataReader md = pe.GetMetadataReader();
        var provider = new Provider(md);

        foreach (TypeReferenceHandle h in md.TypeReferences)
        {
            string name = provider.GetTypeFromReference(md, h, 0);
            if (ForbiddenTypes.Contains(name)) found.Add("type " + name);
        }

        // Environment is checked per call site: compiler-generated iterators ask it for the thread id,
        // which is plumbing of the iterator and no input of the simulation.
        var environmentCalls = new HashSet<int>();
        // Collects the tokens of Environment's members. Call instructions carry the same tokens,
        // so the instruction loop below can look them up directly.
        foreach (MemberReferenceHandle h in md.MemberReferences)
        {
            MemberReference m = md.GetMemberReference(h);
            if (m.Parent.Kind == HandleKind.TypeReference
                && provider.GetTypeFromReference(md, (TypeReferenceHandle)m.Parent, 0) == "System.Environment")
                environmentCalls.Add(MetadataTokens.GetToken(h));
        }

        foreach (MemberReferenceHandle h in md.MemberReferences)
        {
            MemberReference m = md.GetMemberReference(h);
            // Members of constructed generic types have another kind of parent and get an empty
            // owner. They cannot match a forbidden name, but their signatures are still checked.
            string owner = m.Parent.Kind switch
            {
                HandleKind.TypeReference => provider.GetTypeFromReference(md, (TypeReferenceHandle)m.Parent, 0),
                HandleKind.TypeDefinition => provider.GetTypeFromDefinition(md, (TypeDefinitionHandle)m.Parent, 0),
                _ => "",
            };
            string full = owner + "." + md.GetString(m.Name);
            if (ForbiddenMembers.Contains(full)) found.Add("member " + full);
            // Parameters and return type are joined into one string, so a single search covers
            // both. For fields the string is just the field type.
            string sig = m.GetKind() == MemberReferenceKind.Method
                ? string.Join(",", m.DecodeMethodSignature(provider, null).ParameterTypes.Add(m.DecodeMethodSignature(provider, null).ReturnType))
                : m.DecodeFieldSignature(provider, null);
            if (Floating(sig)) found.Add($"signature of {full}: {sig}");
        }

        foreach (TypeDefinitionHandle th in md.TypeDefinitions)
        {
            TypeDefinition t = md.GetTypeDefinition(th);
            string typeName = md.GetString(t.Name);
            foreach (FieldDefinitionHandle fh in t.GetFields())
            {
                FieldDefinition f = md.GetFieldDefinition(fh);
                string sig = f.DecodeSignature(provider, null);
                if (Floating(sig)) found.Add($"field {typeName}.{md.GetString(f.Name)}: {sig}");
            }
            foreach (MethodDefinitionHandle mh in t.GetMethods())
            {
                MethodDefinition m = md.GetMethodDefinition(mh);
                string name = typeName + "." + md.GetString(m.Name);
                MethodSignature<string> s = m.DecodeSignature(provider, null);
                if (Floating(s.ReturnType) || s.ParameterTypes.Any(Floating)) found.Add("method " + name + " signature double");
                // An address of zero means that there is no IL body, as for abstract and interface
                // methods.
                if (m.RelativeVirtualAddress == 0) continue;
                MethodBodyBlock body = pe.GetMethodBody(m.RelativeVirtualAddress);
                // A body without local variables has a nil signature handle, which cannot be
                // decoded.
                if (!body.LocalSignature.IsNil)
                {
                    StandaloneSignature ls = md.GetStandaloneSignature(body.LocalSignature);
                    if (ls.DecodeLocalSignature(provider, null).Any(Floating)) found.Add("locals of " + name + " double");
                }
                // The C# compiler starts the names of types and methods it generates with '<',
                // which is not possible in source code.
                bool generated = typeName.StartsWith('<') || md.GetString(m.Name).StartsWith('<');
                foreach ((OpCode op, int token) in Walk(body.GetILBytes()!))
                {
                    if (FloatOpValues.Contains(op.Value)) found.Add($"{op.Name} in {name} (double)");
                    // Instructions without a token yield 0, which is never in the set because real
                    // member tokens are not zero.
                    if (environmentCalls.Contains(token))
                    {
                        // The cast is valid because the set was filled from member references
                        // only.
                        string member = md.GetString(md.GetMemberReference((MemberReferenceHandle)MetadataTokens.EntityHandle(token)).Name);
                        // Both conditions must hold for the exemption, so handwritten code that
                        // asks for the thread id is still reported.
                        if (!(generated && member == "get_CurrentManagedThreadId")) found.Add($"System.Environment.{member} in {name}");
                    }
                }
            }
        }

        // Type specifications hold constructed types such as List<double>. Members of such a type
        // mention only "!0" in their signatures, so the floating argument shows up here. Metadata
        // rows count from 1, hence the inclusive bound.
        for (int row = 1; row <= md.GetTableRowCount(TableIndex.TypeSpec); row++)
        {
            TypeSpecificationHandle h = MetadataTokens.TypeSpecificationHandle(row);
            string sig = md.GetTypeSpecification(h).DecodeSignature(provider, null);
            if (Floating(sig)) found.Add("generic type " + sig);
        }
        return found;
    }

    /// <summary>
    /// A substring search also finds the types inside arrays, references and generic arguments, as
    /// in "double[]". The first two names are the lower-case ones from GetPrimitiveType; decimal is
    /// no primitive and appears under its full name.
    /// </summary>
    private static bool Floating(string sig)
        => sig.Contains("double", StringComparison.Ordinal) || sig.Contains("single", StringComparison.Ordinal)
           || sig.Contains("System.Decimal", StringComparison.Ordinal);

    /// <summary>
    /// Built by reflection over the public fields of OpCodes and keyed by the encoded value, so
    /// that Walk can find the size and operand type of each instruction.
    /// </summary>
    private static readonly Dictionary<short, OpCode> Ops = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Arithmetic such as add or mul uses the same opcode for integers and floats. Floating point
    /// therefore shows itself in the typed constants, conversions, loads and stores listed here.
    /// </summary>
    private static readonly HashSet<short> FloatOpValues = new()
    {
        OpCodes.Ldc_R4.Value, OpCodes.Ldc_R8.Value, OpCodes.Conv_R4.Value, OpCodes.Conv_R8.Value,
        OpCodes.Conv_R_Un.Value, OpCodes.Ckfinite.Value, OpCodes.Ldind_R4.Value, OpCodes.Ldind_R8.Value,
        OpCodes.Stind_R4.Value, OpCodes.Stind_R8.Value, OpCodes.Ldelem_R4.Value, OpCodes.Ldelem_R8.Value,
        OpCodes.Stelem_R4.Value, OpCodes.Stelem_R8.Value,
    };

    /// <summary>Every instruction of a method body with its metadata token operand (0 when it has none).</summary>
    private static IEnumerable<(OpCode Op, int Token)> Walk(byte[] il)
    {
        int p = 0;
        while (p < il.Length)
        {
            // The byte 0xFE introduces a two-byte opcode. The bytes FE 01 become 0xFE01, which is
            // -511 as a short and matches OpCode.Value for ceq.
            short code = il[p] == 0xFE ? (short)(0xFE00 | il[p + 1]) : il[p];
            OpCode op = Ops[code];
            p += op.Size;
            bool tokenOperand = op.OperandType is OperandType.InlineMethod or OperandType.InlineField
                or OperandType.InlineTok or OperandType.InlineType;
            // The token is read before the position moves past the operand, since it starts right
            // behind the opcode.
            yield return (op, tokenOperand ? BitConverter.ToInt32(il, p) : 0);
            // Each length must be exact, or the following bytes would be read as the wrong
            // instructions. A switch stores a 4-byte count and then 4 bytes per target, so three
            // targets take 4 + 4 * 3 = 16 bytes. The default of 4 covers tokens, long branches,
            // 32-bit integers and single-precision constants.
            p += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, p),
                _ => 4,
            };
        }
    }

    /// <summary>Turns signatures into readable text; primitives by their lower-case code name.</summary>
    private sealed class Provider(MetadataReader md) : ISignatureTypeProvider<string, object?>
    {
        /// <summary>
        /// Double becomes "double" and Single becomes "single", the spellings that Floating looks
        /// for.
        /// </summary>
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode.ToString().ToLowerInvariant();

        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            TypeDefinition t = reader.GetTypeDefinition(handle);
            return reader.GetString(t.Namespace) + "." + reader.GetString(t.Name);
        }

        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            TypeReference t = reader.GetTypeReference(handle);
            string ns = reader.GetString(t.Namespace);
            string name = reader.GetString(t.Name);
            // A nested type is scoped to its enclosing type, so the outer name is resolved first,
            // giving for example "System.Environment+SpecialFolder".
            if (t.ResolutionScope.Kind == HandleKind.TypeReference)
                return GetTypeFromReference(reader, (TypeReferenceHandle)t.ResolutionScope, 0) + "+" + name;
            return ns.Length == 0 ? name : ns + "." + name;
        }

        /// <summary>
        /// Decodes the nested signature with this same provider, so its parts end up in the text
        /// too.
        /// </summary>
        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        public string GetSZArrayType(string elementType) => elementType + "[]";
        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[,]";
        public string GetByReferenceType(string elementType) => elementType + "&";
        public string GetPointerType(string elementType) => elementType + "*";
        public string GetPinnedType(string elementType) => elementType;
        /// <summary>
        /// The arguments must be part of the text, otherwise a floating type argument would go
        /// unnoticed.
        /// </summary>
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments)
            => genericType + "<" + string.Join(",", typeArguments) + ">";
        /// <summary>
        /// Open generic parameters are written as in IL, "!!0" for a method and "!0" for a type.
        /// </summary>
        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;
        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
        public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr";
        public MetadataReader Reader => md;
    }
}
