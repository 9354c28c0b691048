'use strict';
// What every signed-in operator page shares: its notice line, reading its figures, the session's CSRF token
// (anything but a GET carries it) and the sign-out button. Loaded before the page's own script.
const opsSite = (function () {
  let token = '';

  function notice(text) {
    const n = document.getElementById('notice');
    n.textContent = text; n.hidden = !text;
  }

  async function csrf() {
    if (token) return token;
    const answer = await fetch('/ops/api/session', { credentials: 'same-origin', cache: 'no-store' });
    token = answer.ok ? (await answer.json()).csrf : '';
    return token;
  }

  // Reads a page's figures and draws them; a failure says so in the notice line, and the page's next read tries again.
  async function load(path, what, draw) {
    try {
      const answer = await fetch(path, { credentials: 'same-origin', cache: 'no-store' });
      if (answer.status === 401) { location.href = '/ops/login'; return; }
      if (!answer.ok) { notice(what + ' (' + answer.status + ')' + '; it tries again in a minute.'); return; }
      notice('');
      draw(await answer.json());
    } catch (e) {
      notice('The server did not answer; it tries again in a minute.');
    }
  }

  document.getElementById('sign-out').addEventListener('click', async () => {
    try {
      await fetch('/ops/logout', { method: 'POST', credentials: 'same-origin', headers: { 'X-CSRF-Token': await csrf() } });
    } finally {
      location.href = '/ops/login';
    }
  });

  return { notice, csrf, load };
})();
