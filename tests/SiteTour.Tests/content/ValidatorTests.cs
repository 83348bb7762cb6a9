/*
 * Runs ContentValidator over small packages written to a temporary folder and checks the problem
 * texts it returns. Each package is broken in a known place, and the expected text starts with
 * file, line and, for scene contents, a JSON path. Component types resolve against the assemblies
 * handed to Validate, so the same kind of scene can pass or fail depending on that argument.
 */
using SiteTour.Platform.Content;
using SiteTour.Platform.Engine;

namespace SiteTour.Tests.Content;

public class ValidatorTests
{
    [Fact]
    public void ListsEveryProblemOfEveryScene()
    {
        using var package = new TempPackage();
        package.Write("build.json", "{\"scenes\": [\n\"scenes/boot.scene.json\",\n\"scenes/home.scene.json\",\n\"scenes/gone.scene.json\"\n]}");
        package.Write("scenes/boot.scene.json", "{\"name\": \"Boot\", \"objects\": [\n{\"name\": \"A\", \"components\": [{\"type\": \"Nope\"}]}\n]}");
        package.Write("scenes/home.scene.json", "{\"name\": \"Home\", \"objects\": [\n{\"name\": \"B\", \"components\": [\n{\"type\": \"Checked\"},\n{\"type\": \"Refs\", \"target\": \"Missing\"}]}\n]}");

        // The assembly of Kinds supplies Checked and Refs, which leaves Nope as the unknown type.
        var problems = ContentValidator.Validate(package.Root, typeof(Kinds).Assembly);

        Assert.Collection(problems,
            p => Assert.StartsWith("scenes/boot.scene.json:2: $.objects[0].components[0].type: unknown component type 'Nope'", p),
            p => Assert.StartsWith("scenes/home.scene.json:3: $.objects[0].components[0]: key is empty", p),
            p => Assert.StartsWith("scenes/home.scene.json:4: $.objects[0].components[1].target: dangling reference 'Missing'", p),
            p => Assert.Equal("build.json:4: scene 2 'scenes/gone.scene.json': not found", p));
    }

    [Fact]
    public void ASoundPackageHasNoProblems()
    {
        using var package = new TempPackage();
        package.Scenes(("scenes/a.scene.json", "{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"Refs\", \"target\": \"A\"}]}]}"));
        Assert.Empty(ContentValidator.Validate(package.Root, typeof(Kinds).Assembly));
    }

    [Fact]
    public void ABadBuildFileIsTheOneProblem()
    {
        using var package = new TempPackage();
        package.Write("build.json", "{\"scenes\": [\n\"a\" \"b\"]}");
        var problem = Assert.Single(ContentValidator.Validate(package.Root));
        Assert.StartsWith("build.json:2: invalid JSON", problem);
    }

    [Fact]
    public void ComponentTypesOfUnregisteredAssembliesAreUnknown()
    {
        using var package = new TempPackage();
        package.Scenes(("scenes/a.scene.json", "{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"Kinds\"}]}]}"));
        // No assembly is passed here, so a type name from the test assembly cannot be resolved.
        Assert.Contains("unknown component type 'Kinds'", Assert.Single(ContentValidator.Validate(package.Root)));
    }
}
