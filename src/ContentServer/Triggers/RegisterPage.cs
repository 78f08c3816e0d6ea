namespace Pellam.ContentServer.Triggers;

/// <summary>A small page at / to register a trigger and see its quality rating.</summary>
public static class RegisterPage
{
    private const string Html = """
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>PellamAR triggers</title>
        <style>body{font-family:"DejaVu Sans",sans-serif;background:#15171c;color:#eee;max-width:40rem;margin:2rem auto}
        input,textarea,button{display:block;width:100%;margin:.4rem 0 1rem;padding:.5rem;background:#23262e;color:#eee;border:1px solid #444;border-radius:6px}
        button{background:#2e9bff;border:0;font-weight:bold;cursor:pointer}pre{background:#23262e;padding:1rem;border-radius:6px;white-space:pre-wrap}</style></head>
        <body><h1>Register a trigger</h1>
        <form id="f"><label>API key<input name="key" type="password" required></label>
        <label>Image (PNG or JPEG)<input name="image" type="file" accept="image/png,image/jpeg" required></label>
        <label>Name<input name="name"></label><label>Metadata<textarea name="metadata" rows="6">{}</textarea></label>
        <button>Register</button></form><pre id="out"></pre>
        <script>
        document.getElementById('f').onsubmit = async e => {
          e.preventDefault();
          const f = e.target, body = new FormData();
          body.append('image', f.image.files[0]); body.append('name', f.name.value); body.append('metadata', f.metadata.value);
          const r = await fetch('/api/triggers', {method: 'POST', headers: {'X-Api-Key': f.key.value}, body});
          const j = await r.json();
          document.getElementById('out').textContent = r.ok
            ? `Registered ${j.targetId}\nRating ${j.quality.rating}/5: ${j.quality.advice}\nfeatures ${j.quality.features}, spread ${j.quality.spread}, distinctiveness ${j.quality.distinctiveness}`
            : `${r.status}: ${j.message}`;
        };
        </script></body></html>
        """;

    public static void Map(WebApplication app) => app.MapGet("/", () => Results.Content(Html, "text/html; charset=utf-8"));
}
