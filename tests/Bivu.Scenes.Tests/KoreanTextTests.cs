/*
 * Searches the program's texts for "AR" followed by a wrong particle. One test reads the fixed
 * strings of the listed assemblies by reflection, the other loads each named scene and reads the
 * text components it holds. Both collect all findings before asserting, so a single failure lists
 * them all.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Scenes.Tests;

/// <summary>Spelling the players can read: "AR" is said 에이알, so it takes the particles that follow a final ㄹ (을, 이, 은, 과).</summary>
public sealed partial class KoreanTextTests
{
    [Fact]
    public void EveryFixedTextGivesArItsParticles()
    {
        var wrong = new List<string>();
        // Assemblies are loaded by name, so a new one with player texts is checked only once it is
        // added here.
        foreach (var assembly in new[] { "Bivu.Ar", "Bivu.Play", "Bivu.Notice", "Bivu.Scenes", "Bivu.Visual" })
        {
            foreach (var type in Assembly.Load(assembly).GetTypes())
            {
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    // Keeps constants and static readonly strings. Generic type definitions are
                    // passed over because their static fields cannot be read without type
                    // arguments.
                    if (field.FieldType != typeof(string) || !(field.IsLiteral || field.IsInitOnly) || type.ContainsGenericParameters)
                    {
                        continue;
                    }

                    // A constant has its value in the metadata; a readonly field has to be read at
                    // run time.
                    var text = (string?)(field.IsLiteral ? field.GetRawConstantValue() : field.GetValue(null));
                    if (text is not null && WrongParticle().IsMatch(text))
                    {
                        wrong.Add(type.Name + "." + field.Name + ": " + text);
                    }
                }
            }
        }

        Assert.Empty(wrong);
    }

    [Theory]
    [MemberData(nameof(SceneCatalogTests.SceneNames), MemberType = typeof(SceneCatalogTests))]
    public void EveryTextASceneShowsGivesArItsParticles(string name)
    {
        var h = new Headless();
        SceneCatalog.Load(h, name, new SceneOptions { AllFeatures = true });
        h.StepSeconds(1);
        var wrong = new List<string>();
        var texts = new List<Text>();
        // Objects in the persistent scene are on screen too but do not belong to the active one.
        foreach (var scene in new[] { h.Engine.Scenes.ActiveScene, h.Engine.Scenes.Persistent })
        {
            for (var i = 0; i < scene.RootCount; i++)
            {
                scene.GetRoot(i).GetComponentsInChildren(texts, includeInactive: true);
            }
        }

        foreach (var text in texts)
        {
            if (WrongParticle().IsMatch(text.Content))
            {
                wrong.Add(text.GameObject.Name + ": " + text.Content);
            }
        }

        Assert.Empty(wrong);
    }

    /// <summary>
    /// Matches only a particle directly after the letters: "AR를" is found, "AR을" is not.
    /// </summary>
    [GeneratedRegex("AR(를|가|는|와)")]
    private static partial Regex WrongParticle();
}
