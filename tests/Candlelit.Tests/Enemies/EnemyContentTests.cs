/*
 * Builds a temporary content directory from the game's own asset folders and one hand-written
 * scene, then runs GameBoot.Check over it. The real prefabs are used so that the check meets the
 * references they leave for a scene to fill in.
 */
using Candlelit.Game;
using Candlelit.Tests.Content;

namespace Candlelit.Tests.Enemies;

public class EnemyContentTests
{
    [Fact]
    public void TheCheckRefusesEnemiesWhoseSceneLeftTheirReferencesEmpty()
    {
        using var content = new TempContent("""
            { "scenes": ["a"], "layers": { "Player": 6, "Enemy": 7, "Interactable": 8, "Obstruction": 9, "Ground": 10 },
              "tags": ["Untagged", "Player", "Enemy", "Bullets", "Admanager", "MainCamera", "Respawn", "Finish", "GameController", "EditorOnly"] }
            """);
        // Default boot options point at the game's content, which serves as the copy source only.
        var game = new BootOptions().ContentDir;
        foreach (var folder in new[] { "sprites", "animation", "sounds", "prefabs" })
            Copy(Path.Combine(game, folder), Path.Combine(content.Dir, folder));
        // Patrolling is the control: its override fills patrolPoints with the object whose id is
        // p, so it must not be reported. The other three enemies and the gate leave their
        // reference out.
        content.Scene("a", """
            { "name": "a", "objects": [
              { "id": "p", "name": "Point" },
              { "name": "Patrolling", "prefab": "enemy_searching",
                "overrides": { ".": { "components": { "EnemyAiSearch": { "patrolPoints": [ { "ref": "p" } ] } } } } },
              { "name": "Lost", "prefab": "enemy_searching", "position": [3, 0, 0] },
              { "name": "Follower", "prefab": "enemy_following", "position": [6, 0, 0] },
              { "name": "Runner", "prefab": "enemy_running", "position": [9, 0, 0] },
              { "name": "Gate", "components": [ { "type": "BoxCollider", "IsTrigger": true }, { "type": "EnemyEnter" } ] } ] }
            """);
        var problems = GameBoot.Check(content.Dir).Select(e => $"{e.ObjectPath} {e.Field}").ToList();
        // The lists are compared in order, so problems must come in scene order, one per object,
        // with nothing extra.
        Assert.Equal(new[] { "Lost EnemyAiSearch.patrolPoints", "Follower EnemyAi.player", "Runner RunningEnemy.player", "Gate EnemyEnter.enemyG" }, problems);
    }

    /// <summary>
    /// Copies the files directly inside the folder; subfolders are not followed.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }
}
