/*
 * Serves one constant HTML document whose inline script does the work in the browser; the server
 * side fills nothing in and keeps no state for it. The script restores the key from
 * sessionStorage, then load() fetches the triggers and builds the table. Register, save, delete
 * and upload go through call(), which adds the X-Api-Key header and turns a non-success status
 * into an error text. After a successful register, save or delete, load() runs again, so the table
 * shows what the service now holds. The edit form and the media upload share the variable editing,
 * which open() must set first, because their URLs are built from its targetId.
 */
namespace Pellam.ContentServer.Triggers;

/// <summary>
/// The page at / for the people who make the content: the API key (typed, or read from the key
/// file the desktop app names, kept in this tab only), the registered triggers with a preview,
/// registering, editing and deleting them, uploading their media, and what the metadata says.
/// Everything it does goes through the same API as any other client, key checked by the service.
/// </summary>
public static class RegisterPage
{
    /// <summary>
    /// A raw literal without interpolation, so the braces and ${…} reach the browser as written;
    /// the text must not contain three double quotes in a row. Names, metadata types and messages
    /// go in through textContent, so markup in them shows as plain text. Metadata such as [1]
    /// parses but is not an object, so notAnObject stops the form before any request. An upload
    /// named "my clip.mp4" is sent as "my_clip.mp4", replacing a file input's other characters one
    /// by one. remove() reports only after load(), since load() writes its own count into the same
    /// listout element and would overwrite the message.
    /// </summary>
    private const string Html = """
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>PellamAR triggers</title>
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <style>
        body{font-family:Roboto,"DejaVu Sans",sans-serif;background:#15171c;color:#eee;max-width:64rem;margin:1.5rem auto;padding:0 1rem}
        h1{margin:.2rem 0 1rem}h2{margin:1.6rem 0 .6rem;font-size:1.2rem}
        section{background:#1d2027;border-radius:10px;padding:1rem 1.2rem;margin-bottom:1rem}
        label{display:block;color:#aab;font-size:.9rem}
        input,textarea,button,select{font:inherit;margin:.3rem 0 .8rem;padding:.45rem .6rem;background:#23262e;color:#eee;border:1px solid #444;border-radius:6px;box-sizing:border-box}
        input[type=text],input[type=password],textarea{width:100%}textarea{font-family:"DejaVu Sans Mono",monospace;font-size:.85rem}
        button{background:#1e9bf0;border:0;font-weight:bold;cursor:pointer;color:#fff}button.quiet{background:#343844}button.danger{background:#c0392b}
        table{width:100%;border-collapse:collapse}td,th{padding:.4rem;border-bottom:1px solid #2c2f38;text-align:left;vertical-align:middle}
        td img{width:56px;height:56px;object-fit:contain;background:#000;border-radius:4px}
        .msg{padding:.6rem .8rem;border-radius:6px;margin:.4rem 0;white-space:pre-wrap}.ok{background:#1d3b2a}.bad{background:#4a1f1f}.warn{background:#4a3a12}
        .row{display:flex;gap:1rem;flex-wrap:wrap}.row>div{flex:1;min-width:16rem}code{background:#23262e;padding:0 .25rem;border-radius:3px}
        dt{font-weight:bold;margin-top:.4rem}dd{margin:0 0 .2rem 1rem;color:#ccd}
        </style></head>
        <body><h1>PellamAR triggers</h1>

        <section id="keysection"><h2>API key</h2>
        <p>Changes need the service's API key. The desktop app prints where its key file is when it starts
        ("API key file: …"); choose that file or paste its contents. The key stays in this tab only.</p>
        <div class="row"><div><label>Key<input id="key" type="password" autocomplete="off"></label></div>
        <div><label>or the key file<input id="keyfile" type="file"></label></div></div>
        <div id="keystate" class="msg bad">No key yet</div></section>

        <section><h2>Register a trigger</h2>
        <form id="add"><div class="row"><div>
        <label>Image (PNG or JPEG)<input name="image" type="file" accept="image/png,image/jpeg" required></label>
        <label>Name<input name="name" type="text" required></label></div>
        <div><label>Metadata (a JSON object, see below)<textarea name="metadata" rows="7">{"type": "video", "arContentUrl": ""}</textarea></label></div></div>
        <button id="addbutton">Register</button></form><div id="addout"></div></section>

        <section><h2>Triggers</h2><div id="listout"></div>
        <table><thead><tr><th></th><th>Name</th><th>Type</th><th>Active</th><th>Rating</th><th></th></tr></thead><tbody id="list"></tbody></table></section>

        <section id="edit" hidden><h2>Edit <span id="editname"></span></h2>
        <form id="editform"><div class="row"><div>
        <label>Name<input name="name" type="text" required></label>
        <label>New image (optional)<input name="image" type="file" accept="image/png,image/jpeg"></label>
        <label><input name="active" type="checkbox"> Active (recognised when scanned)</label></div>
        <div><label>Metadata<textarea name="metadata" rows="9"></textarea></label></div></div>
        <button id="savebutton">Save</button> <button type="button" class="quiet" id="cancelbutton">Close</button></form>
        <h2>Media</h2><p>Upload the trigger's clip, sound or pictures; put the address shown into its metadata.</p>
        <input id="mediafile" type="file"> <button type="button" id="uploadbutton">Upload</button>
        <ul id="media"></ul><div id="editout"></div></section>

        <section><h2>The metadata</h2>
        <p>Each trigger carries one JSON object. <code>type</code> says what the app shows when the trigger is scanned;
        the other fields depend on it. Media addresses are full URLs (the media uploaded above, or any web address).</p>
        <dl>
        <dt>video, video_full_screen</dt><dd><code>arContentUrl</code> the clip (MP4); <code>website</code>; <code>location</code> {x, y, width, height, cWidth, cheight, angle} places it on the print</dd>
        <dt>youtube_video, youtube_video_full_screen</dt><dd><code>arContentUrl</code> the YouTube address</dd>
        <dt>image, image_full_screen, image_gif, image_gif_fullscreen</dt><dd><code>arContentUrl</code> the picture; <code>website</code>; <code>location</code></dd>
        <dt>image_gallery</dt><dd><code>gallery</code> a list of {imageUrl, imageCaption, order}; <code>website</code></dd>
        <dt>audio, translation</dt><dd><code>arContentUrl</code> the sound (MP3, OGG, WAV); <code>website</code></dd>
        <dt>3d, local</dt><dd><code>model</code> the model's name; <code>audio</code>; <code>website</code>; <code>custom_button_meta</code> {text, bg_color, text_color, shape}</dd>
        <dt>button</dt><dd><code>action</code> (buy, call, …) and <code>url</code></dd>
        <dt>card</dt><dd><code>fname</code>, <code>lname</code>, <code>company</code>, <code>phoneNumber</code>, <code>emalAddress</code>, <code>linkedInLink</code>, <code>twitter</code>, <code>businessAddress</code></dd>
        <dt>movie</dt><dd>the film's listing: <code>arContentUrl</code> trailer, ratings and ticket links</dd>
        <dt>website</dt><dd><code>website</code> the page to open</dd>
        </dl>
        <p>Example: <code>{"type": "image", "arContentUrl": "http://127.0.0.1:PORT/api/triggers/ID/media/poster.png", "website": "https://example.com"}</code></p></section>

        <script>
        const $ = id => document.getElementById(id);
        let key = sessionStorage.getItem('pellam-key') || '', editing = null, known = [];
        function setKey(k) {
          key = k.trim(); sessionStorage.setItem('pellam-key', key);
          $('keystate').textContent = key ? 'Key set for this tab' : 'No key yet';
          $('keystate').className = 'msg ' + (key ? 'ok' : 'bad');
        }
        $('key').oninput = e => setKey(e.target.value);
        $('keyfile').onchange = async e => { if (e.target.files[0]) setKey(await e.target.files[0].text()); };
        setKey(key);
        function say(where, text, kind) { const d = document.createElement('div'); d.className = 'msg ' + kind; d.textContent = text; $(where).replaceChildren(d); }
        function add(where, text, kind) { const d = document.createElement('div'); d.className = 'msg ' + kind; d.textContent = text; $(where).append(d); }
        function typeOf(m) { try { const o = JSON.parse(m); return o && typeof o === 'object' && !Array.isArray(o) ? (o.type || '') : ''; } catch { return ''; } }
        // Checked here for a quick answer; the service checks again and has the last word.
        function notAnObject(text) {
          try { const o = JSON.parse(text); return o !== null && typeof o === 'object' && !Array.isArray(o) ? null : 'The metadata must be a JSON object, {…}.'; }
          catch (e) { return 'The metadata is not JSON: ' + e.message; }
        }
        async function call(method, url, body) {
          const r = await fetch(url, {method, headers: {'X-Api-Key': key}, body});
          let j = null; try { j = await r.json(); } catch {}
          return {r, j, error: r.ok ? null : `${r.status}: ${(j && j.message) || r.statusText}`};
        }
        async function load() {
          const r = await fetch('/api/triggers'); known = await r.json();
          const rows = known.map(t => {
            const tr = document.createElement('tr'); tr.dataset.id = t.targetId;
            const img = document.createElement('img'); img.src = t.imageUrl; img.alt = t.name; img.loading = 'lazy';
            const cells = [img, t.name, typeOf(t.metadata) || '—', t.active ? 'yes' : 'no', t.rating + '/5'];
            for (const c of cells) { const td = document.createElement('td'); if (c instanceof Node) td.append(c); else td.textContent = c; tr.append(td); }
            const td = document.createElement('td');
            const e = document.createElement('button'); e.textContent = 'Edit'; e.className = 'quiet'; e.onclick = () => open(t);
            const d = document.createElement('button'); d.textContent = 'Delete'; d.className = 'danger'; d.onclick = () => remove(t);
            td.append(e, ' ', d); tr.append(td); return tr;
          });
          $('list').replaceChildren(...rows);
          say('listout', `${known.length} triggers`, 'ok');
        }
        $('add').onsubmit = async e => {
          e.preventDefault();
          const f = e.target, problem = notAnObject(f.metadata.value);
          if (problem) return say('addout', problem, 'bad');
          const body = new FormData();
          body.append('image', f.image.files[0]); body.append('name', f.name.value); body.append('metadata', f.metadata.value);
          const {j, error} = await call('POST', '/api/triggers', body);
          if (error) return say('addout', error, 'bad');
          say('addout', `Registered "${j.name}" (${j.targetId})\nRating ${j.quality.rating}/5: ${j.quality.advice}`, 'ok');
          if (j.lookalike) add('addout', `Warning: the app already recognises this picture as "${j.lookalike.name}" (${j.lookalike.targetId}); a scan may find that trigger instead.`, 'warn');
          await load();
        };
        function open(t) {
          editing = t; const f = $('editform');
          $('edit').hidden = false; $('editname').textContent = t.name; $('editout').replaceChildren();
          f.name.value = t.name; f.metadata.value = t.metadata; f.active.checked = t.active; f.image.value = '';
          loadMedia(); $('edit').scrollIntoView();
        }
        $('cancelbutton').onclick = () => { $('edit').hidden = true; editing = null; };
        $('editform').onsubmit = async e => {
          e.preventDefault();
          const f = e.target, problem = notAnObject(f.metadata.value);
          if (problem) return say('editout', problem, 'bad');
          const body = new FormData();
          body.append('name', f.name.value); body.append('metadata', f.metadata.value); body.append('active', f.active.checked ? 'true' : 'false');
          if (f.image.files[0]) body.append('image', f.image.files[0]);
          const {j, error} = await call('PUT', '/api/triggers/' + editing.targetId, body);
          if (error) return say('editout', error, 'bad');
          say('editout', `Saved "${j.name}"`, 'ok'); editing = j; $('editname').textContent = j.name; await load();
        };
        async function remove(t) {
          if (!confirm(`Delete "${t.name}" and its media?`)) return;
          const {error} = await call('DELETE', '/api/triggers/' + t.targetId);
          if (error) return say('listout', error, 'bad');
          if (editing && editing.targetId === t.targetId) { $('edit').hidden = true; editing = null; }
          await load(); say('listout', `Deleted "${t.name}"; ${known.length} triggers`, 'ok');
        }
        async function loadMedia() {
          const r = await fetch(`/api/triggers/${editing.targetId}/media`); const files = r.ok ? await r.json() : [];
          $('media').replaceChildren(...files.map(m => { const li = document.createElement('li'); li.textContent = `${m.name} (${m.bytes} bytes): ${m.url}`; return li; }));
        }
        $('uploadbutton').onclick = async () => {
          const file = $('mediafile').files[0]; if (!file) return say('editout', 'Choose a file first', 'bad');
          const name = file.name.replace(/[^A-Za-z0-9._-]/g, '_');
          const {j, error} = await call('PUT', `/api/triggers/${editing.targetId}/media/${encodeURIComponent(name)}`, file);
          if (error) return say('editout', error, 'bad');
          say('editout', `Uploaded ${j.name}: ${j.url}`, 'ok'); await loadMedia();
        };
        load();
        </script></body></html>
        """;

    /// <summary>
    /// The handler returns the same text to every caller and asks for no key, since the page must
    /// open before a key can be entered; the list and media reads in its script send none either.
    /// The charset is stated because the text holds characters beyond ASCII, such as "…" and "—",
    /// and it agrees with the page's own meta tag. The script calls absolute paths such as
    /// /api/triggers, so the page has to share its origin with the API, and a path prefix in front
    /// of the service would not be carried into those calls. Call this once per application: a
    /// second GET endpoint on "/" would make the route ambiguous when requested.
    /// </summary>
    public static void Map(WebApplication app) => app.MapGet("/", () => Results.Content(Html, "text/html; charset=utf-8"));
}
